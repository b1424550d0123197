using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Compression;

/// <summary>
/// Decompresses one whole GZip member held in memory and proves it whole: the header is parsed, the
/// deflate data decompressed under a size cap into one array of the announced length, and the trailer's CRC-32
/// and length must match what came out (zlib checks them as it inflates; a stream it rejects goes through a
/// checking pass of our own, which names what is wrong). A cut-off stream, a header alone, a missing trailer or a damaged body is an error naming the
/// input, never a shorter result. Any thread; allocates the result.
/// </summary>
public static class GZipReader
{
    private const int HeaderSize = 10;
    private const int TrailerSize = 8;
    private const byte FlagHeaderCrc = 0x02, FlagExtra = 0x04, FlagName = 0x08, FlagComment = 0x10, FlagReserved = 0xE0;

    /// <summary>True when the bytes start with the GZip magic number.</summary>
    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0x1F && data[1] == 0x8B;

    /// <summary>
    /// The decompressed bytes of <paramref name="data"/>, at most <paramref name="maxLength"/> of them
    /// (<see cref="InputLimits.MaxDecompressedBytes"/> when not given).
    /// </summary>
    /// <param name="data">One GZip member, all of it.</param>
    /// <param name="source">Names the input in errors (a file name, a URL, a bundle entry).</param>
    /// <param name="maxLength">Cap on the decompressed length; negative for the setting.</param>
    /// <exception cref="InvalidDataException">The data is not one whole, sound GZip member, or decompresses past the cap.</exception>
    public static byte[] Decompress(byte[] data, string source, long maxLength = -1)
    {
        ArgumentNullException.ThrowIfNull(data);
        long cap = maxLength >= 0 ? maxLength : InputLimits.MaxDecompressedBytes;
        if (data.Length == 0)
            throw Fail(source, "no bytes at all, not a GZip stream");
        if (!HasMagic(data))
            throw Fail(source, "not a GZip stream (no GZip magic number)");
        if (data.Length < HeaderSize + TrailerSize)
            throw Fail(source, $"truncated: {data.Length} bytes, shorter than a GZip header and trailer");
        if (data[2] != 8)
            throw Fail(source, $"unknown compression method {data[2]}");
        byte flags = data[3];
        if ((flags & FlagReserved) != 0)
            throw Fail(source, "reserved header flags are set");

        int bodyEnd = data.Length - TrailerSize;
        int at = HeaderSize;
        if ((flags & FlagExtra) != 0)
        {
            if (at + 2 > bodyEnd)
                throw Fail(source, "truncated inside the header's extra field");
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
        }
        if ((flags & FlagName) != 0)
            at = SkipZeroTerminated(data, at, bodyEnd, source, "file name");
        if ((flags & FlagComment) != 0)
            at = SkipZeroTerminated(data, at, bodyEnd, source, "comment");
        if ((flags & FlagHeaderCrc) != 0)
        {
            if (at + 2 > bodyEnd)
                throw Fail(source, "truncated inside the header");
            ushort headerCrc = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
            if ((ushort)Crc32.HashToUInt32(data.AsSpan(0, at)) != headerCrc)
                throw Fail(source, "the header does not match its CRC");
            at += 2;
        }
        if (at > bodyEnd)
            throw Fail(source, "truncated: the header runs into where the trailer must be");

        uint expectedCrc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(bodyEnd));
        uint expectedSize = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(bodyEnd + 4));
        int bodyLength = bodyEnd - at;
        long possible = Math.Min(InputLimits.MaxInflatedLength(bodyLength), cap);
        // The trailer holds the length modulo 2^32; one that the body could not produce, or past the cap,
        // marks a damaged, cut or hostile stream before anything is allocated for it.
        if (expectedSize > possible && possible < uint.MaxValue)
            throw Fail(source, expectedSize > cap
                ? $"announces {expectedSize} bytes, more than the cap of {cap}"
                : $"truncated or damaged: the trailer announces {expectedSize} bytes from {bodyLength} compressed bytes");

        int sizeHint = (int)Math.Min(expectedSize, possible);
        byte[] output;
        int total;
        bool overCap;
        try
        {
            // zlib checks the member's CRC-32 and length as it inflates, and the runtime a cut-off end: one pass.
            using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
            output = Inflate(gzip, sizeHint, cap, null, out total, out overCap);
        }
        catch (InvalidDataException)
        {
            // The checking pass says precisely what is wrong: the body, the CRC or the length.
            output = InflateChecked(data, at, bodyLength, sizeHint, cap, source, out total, out overCap, out uint crc);
            if (!overCap)
            {
                CheckTrailer(source, total, expectedSize, crc, expectedCrc);
                throw Fail(source, "damaged: the GZip decoder rejects it");
            }
        }
        if (overCap)
            throw Fail(source, $"decompresses to more than the cap of {cap} bytes");
        // zlib checked the trailer that ends the member; this one ends the data, so they must be the same.
        if ((uint)total != expectedSize)
            throw Fail(source, $"truncated or damaged: {total} bytes decompressed where the trailer records {expectedSize}");
        return output.Length == total ? output : output.AsSpan(0, total).ToArray();
    }

    private static void CheckTrailer(string source, int total, uint expectedSize, uint crc, uint expectedCrc)
    {
        if ((uint)total != expectedSize)
            throw Fail(source, $"truncated or damaged: {total} bytes decompressed where the trailer records {expectedSize}");
        if (crc != expectedCrc)
            throw Fail(source, "truncated or damaged: the data does not match the trailer's CRC-32");
    }

    // The body alone through a raw inflater, with the CRC-32 taken as the bytes come out.
    private static byte[] InflateChecked(byte[] data, int at, int length, int sizeHint, long cap, string source, out int total, out bool overCap, out uint crc)
    {
        var check = new Crc32();
        try
        {
            using var inflater = new DeflateStream(new MemoryStream(data, at, length, writable: false), CompressionMode.Decompress);
            byte[] output = Inflate(inflater, sizeHint, cap, check, out total, out overCap);
            crc = check.GetCurrentHashAsUInt32();
            return output;
        }
        catch (InvalidDataException ex)
        {
            throw Fail(source, $"damaged deflate data ({ex.Message})", ex);
        }
    }

    // Inflates into an array of the trailer's length (the hint), so a sound stream allocates its output once: when the
    // array is full, one probe byte tells the end from more data (which grows it, up to the cap).
    private static byte[] Inflate(Stream inflater, int sizeHint, long cap, Crc32? check, out int total, out bool overCap)
    {
        byte[] output = GC.AllocateUninitializedArray<byte>(Math.Max(sizeHint, 16));
        total = 0;
        overCap = false;
        while (true)
        {
            if (total == output.Length)
            {
                int probe = inflater.ReadByte();
                if (probe < 0)
                    break;
                long grown = Math.Min(Math.Min((long)output.Length * 2, cap), Array.MaxLength);
                if (grown <= output.Length)
                {
                    // One byte more than the cap is enough to know.
                    overCap = true;
                    break;
                }
                Array.Resize(ref output, (int)grown);
                output[total] = (byte)probe;
                check?.Append(output.AsSpan(total, 1));
                total++;
            }
            int n = inflater.Read(output, total, output.Length - total);
            if (n == 0)
                break;
            check?.Append(output.AsSpan(total, n));
            total += n;
        }
        return output;
    }

    private static int SkipZeroTerminated(byte[] data, int at, int end, string source, string what)
    {
        int zero = at < end ? Array.IndexOf(data, (byte)0, at, end - at) : -1;
        if (zero < 0)
            throw Fail(source, $"truncated inside the header's {what}");
        return zero + 1;
    }

    private static InvalidDataException Fail(string source, string reason, Exception? inner = null) =>
        new($"GZip '{source}': {reason}.", inner);
}
