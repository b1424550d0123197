/*
 * Turns PNG bytes into RGBA pixels in three stages. Decode first walks the chunks, checking each
 * CRC and gathering the IDAT data, then inflates that data as one stream, and last undoes the row
 * filters from the top row down. RGB images get an opaque alpha at the end, so callers see one
 * layout whatever the file held. Unsupported images and damaged chunks end in an exception, not in
 * partial pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>
/// A strict little PNG reader for tests: 8-bit RGB or RGBA, not interlaced, every filter type,
/// chunk CRCs checked. It reads screenshots back so tests can look at their pixels.
/// </summary>
public static class PngDecoder
{
    /// <summary>Decodes to tightly packed RGBA8 rows, top row first.</summary>
    public static byte[] Decode(byte[] png, out int width, out int height)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("not a PNG signature");
        width = height = 0;
        int channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (!ended)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, which is why
            // the step to the next one is 12 + length. The length counts the data alone.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field, hence the start at +
            // 4 and the size length + 4.
            if (crc != Crc32(png.AsSpan(at + 4, length + 4)))
                throw new InvalidDataException($"bad CRC on {type}");
            // Other chunk types fall through without effect, though their CRC has been checked by
            // now.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // In IHDR, byte 8 is the bit depth, byte 9 the colour type and byte 12 the
                    // interlace method.
                    if (data[8] != 8 || data[12] != 0)
                        throw new InvalidDataException("only 8-bit non-interlaced images");
                    channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("only RGB or RGBA") };
                    break;
                case "IDAT":
                    // An encoder may cut the compressed stream at any byte, so the pieces are
                    // joined before anything is inflated.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + length;
        }

        int stride = width * channels;
        // Each row is preceded by one filter byte. A 7 x 3 RGBA image has a stride of 28 and
        // inflates to 29 * 3 = 87 bytes.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(new MemoryStream(idat.ToArray()), CompressionMode.Decompress))
            z.ReadExactly(raw);

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours a (left), b (above) and c (above left) are read from the finished
                // output, so rows and bytes must be decoded in order. Outside the image they count
                // as 0. Left means the same channel one pixel back, not the previous byte.
                int x = raw[y * (stride + 1) + 1 + i];
                int a = i >= channels ? rows[y * stride + i - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? rows[(y - 1) * stride + i - channels] : 0;
                // Sums wrap to a byte: x = 10 with a = 250 gives 4. The average is taken on ints,
                // so a + b is halved before any wrapping.
                rows[y * stride + i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + (a + b) / 2),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
        }
        if (channels == 4)
            return rows;
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = rows[p * 3];
            rgba[p * 4 + 1] = rows[p * 3 + 1];
            rgba[p * 4 + 2] = rows[p * 3 + 2];
            rgba[p * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins. The tie order is part
    /// of the format, so swapping the comparisons would corrupt pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Works bit by bit, lowest bit first, with no table. The register starts with all bits set and
    /// is inverted at the end, as PNG requires.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
