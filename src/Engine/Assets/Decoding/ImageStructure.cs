using System.Buffers.Binary;
using System.IO.Hashing;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Walks the chunks of a PNG file or the segments of a JPEG file before the pixel decoder sees it: every
/// length must lie inside the file, the dimensions inside <see cref="InputLimits"/>, and the file must be
/// whole (PNG up to its IEND chunk, JPEG up to its end-of-image marker). The decoder loops or allocates by
/// what a header claims, so a cut or forged header is refused here. Thread-safe, allocates nothing.
/// </summary>
public static class ImageStructure
{
    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>Checks a PNG file's chunk structure and size.</summary>
    /// <exception cref="InvalidDataException">A chunk runs past the end, a CRC fails, or the image is too large.</exception>
    public static void CheckPng(ReadOnlySpan<byte> png, string what)
    {
        int at = 8;
        bool header = false, data = false;
        while (true)
        {
            if (png.Length - at < 12)
                throw Bad(what, $"the PNG file is cut off at byte {png.Length} (no IEND chunk)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 4)..]);
            if (length > (uint)(png.Length - at - 12))
                throw Bad(what, $"a PNG chunk at byte {at} claims {length} bytes, more than the file holds");
            var body = png.Slice(at + 8, (int)length);
            if (Crc32.HashToUInt32(png.Slice(at + 4, (int)length + 4)) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]))
                throw Bad(what, $"the PNG chunk at byte {at} does not match its CRC");
            if (!header)
            {
                if (type != Ihdr || length != 13)
                    throw Bad(what, "the PNG file does not start with its IHDR chunk");
                CheckSize(BinaryPrimitives.ReadUInt32BigEndian(body), BinaryPrimitives.ReadUInt32BigEndian(body[4..]), what);
                header = true;
            }
            else if (type == Idat)
                data = true;
            else if (type == Iend)
            {
                if (!data)
                    throw Bad(what, "the PNG file has no image data");
                return;
            }
            at += 12 + (int)length;
        }
    }

    /// <summary>Checks a JPEG file's segments up to its first scan, its size, and that it ends.</summary>
    /// <exception cref="InvalidDataException">A segment runs past the end, no frame header comes before the scan, the image is too large, or it has no end marker.</exception>
    public static void CheckJpeg(ReadOnlySpan<byte> jpeg, string what)
    {
        int at = 2;
        bool frame = false;
        while (true)
        {
            if (at >= jpeg.Length || jpeg[at] != 0xFF)
                throw Bad(what, at >= jpeg.Length ? $"the JPEG file is cut off at byte {jpeg.Length}" : $"no JPEG marker at byte {at}");
            while (at < jpeg.Length && jpeg[at] == 0xFF)
                at++; // fill bytes
            if (at >= jpeg.Length)
                throw Bad(what, $"the JPEG file is cut off at byte {jpeg.Length}");
            byte marker = jpeg[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue; // markers without a length
            if (marker is 0xD8 or 0xD9 or 0x00)
                throw Bad(what, $"unexpected JPEG marker {marker:X2} at byte {at - 1}");
            if (jpeg.Length - at < 2)
                throw Bad(what, $"the JPEG file is cut off at byte {jpeg.Length}");
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[at..]);
            if (length < 2 || length > jpeg.Length - at)
                throw Bad(what, $"a JPEG segment at byte {at} claims {length} bytes, more than the file holds");
            var body = jpeg.Slice(at + 2, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (body.Length < 6)
                    throw Bad(what, "the JPEG frame header is too short");
                CheckSize(BinaryPrimitives.ReadUInt16BigEndian(body[3..]), BinaryPrimitives.ReadUInt16BigEndian(body[1..]), what);
                frame = true;
            }
            else if (marker == 0xDA)
            {
                if (!frame)
                    throw Bad(what, "the JPEG scan comes before any frame header");
                if (jpeg[(at + length)..].IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0)
                    throw Bad(what, "the JPEG file is cut off (no end-of-image marker)");
                return;
            }
            at += length;
        }
    }

    /// <summary>Checks dimensions against the image caps.</summary>
    /// <exception cref="InvalidDataException">Zero, or past <see cref="InputLimits.MaxImageSide"/> or <see cref="InputLimits.MaxImagePixels"/>.</exception>
    public static void CheckSize(long width, long height, string what)
    {
        if (width <= 0 || height <= 0)
            throw Bad(what, $"the image is {width}x{height} pixels");
        if (width > InputLimits.MaxImageSide || height > InputLimits.MaxImageSide || width * height > InputLimits.MaxImagePixels)
            throw Bad(what, $"the image is {width}x{height} pixels, more than the cap of {InputLimits.MaxImageSide} a side and {InputLimits.MaxImagePixels} pixels");
    }

    private static InvalidDataException Bad(string what, string reason) => new($"Image '{what}': {reason}.");
}
