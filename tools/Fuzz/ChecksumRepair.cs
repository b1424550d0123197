using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Gorsel.Engine.Assets.Bundles;

namespace Gorsel.Tools.Fuzz;

/// <summary>
/// Writes fresh checksums over a mutated input, so the damage reaches what lies behind them: Ogg page CRCs,
/// PNG chunk CRCs, the gzip trailer (CRC-32 and length of what the damaged stream now inflates to), and a
/// bundle's payload and table hashes (with the Ogg and PNG payloads inside it repaired first). Parsers that
/// check sums and stop would otherwise refuse nearly every mutation at the first check. Tolerates garbage:
/// whatever cannot be walked is left as it is.
/// </summary>
public static class ChecksumRepair
{
    private const int OggHeader = 27;
    private const long MaxInflated = 64L << 20;
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Repairs <paramref name="input"/> in place; true when it held a checksum this knows and wrote it.</summary>
    public static bool Repair(byte[] input, bool isBundle)
    {
        if (isBundle)
            return RepairBundle(input);
        return RepairFile(input);
    }

    private static bool RepairFile(Span<byte> data)
    {
        if (data.StartsWith("OggS"u8))
            return RepairOgg(data);
        if (data.StartsWith(PngSignature))
            return RepairPng(data);
        if (data.Length >= 18 && data[0] == 0x1F && data[1] == 0x8B)
            return RepairGzip(data);
        return false;
    }

    private static bool RepairBundle(byte[] bundle)
    {
        if (bundle.Length < BundleFormat.HeaderSize)
            return false;
        long dataStart = BundleFormat.HeaderSize + BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(8));
        foreach (int at in BundleRehash.FindEntries(bundle))
        {
            long offset = BinaryPrimitives.ReadInt64LittleEndian(bundle.AsSpan(at));
            long stored = BinaryPrimitives.ReadInt64LittleEndian(bundle.AsSpan(at + 8));
            // Stored payloads only: a compressed one cannot be edited in place.
            if (bundle[at + 24] == 0 && BundleRehash.LiesInside(bundle.Length, dataStart, offset, stored))
                RepairFile(bundle.AsSpan((int)(dataStart + offset), (int)stored));
        }
        BundleRehash.Rehash(bundle);
        return true;
    }

    private static bool RepairOgg(Span<byte> ogg)
    {
        int at = 0;
        bool any = false;
        while (ogg.Length - at >= OggHeader && ogg[at..].StartsWith("OggS"u8))
        {
            int segments = ogg[at + 26];
            if (ogg.Length - at - OggHeader < segments)
                break;
            int body = 0;
            foreach (byte s in ogg.Slice(at + OggHeader, segments))
                body += s;
            int length = OggHeader + segments + body;
            if (length > ogg.Length - at)
                break;
            var page = ogg.Slice(at, length);
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], OggCrc(page));
            any = true;
            at += length;
        }
        return any;
    }

    private static bool RepairPng(Span<byte> png)
    {
        int at = 8;
        bool any = false;
        while (png.Length - at >= 12)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > png.Length - at - 12)
                break;
            var typeAndData = png.Slice(at + 4, 4 + (int)length);
            BinaryPrimitives.WriteUInt32BigEndian(png[(at + 8 + (int)length)..], Crc32.HashToUInt32(typeAndData));
            any = true;
            at += 12 + (int)length;
        }
        return any;
    }

    // The trailer holds the CRC-32 and length of the inflated data: inflate what the damaged stream now gives
    // (up to a cap) and write those. Only the header's fixed ten bytes are skipped; a stream with optional
    // header fields is left alone.
    private static bool RepairGzip(Span<byte> gzip)
    {
        if (gzip[3] != 0)
            return false;
        var deflated = gzip[10..^8].ToArray();
        var crc = new Crc32();
        long total = 0;
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(deflated), CompressionMode.Decompress);
            var buffer = new byte[81920];
            int n;
            while ((n = inflate.Read(buffer)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                total += n;
                if (total > MaxInflated)
                    return false;
            }
        }
        catch (InvalidDataException)
        {
            return false;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(gzip[^8..], crc.GetCurrentHashAsUInt32());
        BinaryPrimitives.WriteUInt32LittleEndian(gzip[^4..], (uint)total);
        return true;
    }

    /// <summary>The Ogg page CRC (polynomial 0x04C11DB7, not reflected, zero start) with the CRC field read as zero.</summary>
    public static uint OggCrc(ReadOnlySpan<byte> page) => Gorsel.Engine.Assets.Decoding.OggStructure.Crc(page);
}
