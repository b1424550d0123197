using System.Buffers.Binary;
using System.IO.Hashing;

namespace Gorsel.Engine.Assets.Bundles;

/// <summary>
/// Finds the fixed-size fields of a bundle's table of contents and writes fresh hashes over whatever the
/// payloads and the table now hold. Lets tests and the fuzz harness change a length or a payload byte and
/// still reach the decoders behind the hash checks. Tolerates garbage: stops at the first entry it cannot read.
/// </summary>
internal static class BundleRehash
{
    /// <summary>Bytes from an entry's offset field to its hash field: offset, stored length, length, compression.</summary>
    public const int HashFromOffsetField = 8 + 8 + 8 + 1;

    /// <summary>Position of each readable entry's offset field in an unpadded bundle.</summary>
    public static List<int> FindEntries(ReadOnlySpan<byte> bundle)
    {
        var found = new List<int>();
        if (bundle.Length < BundleFormat.HeaderSize)
            return found;
        long tocLength = BinaryPrimitives.ReadUInt32LittleEndian(bundle[8..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bundle[12..]);
        long tocEnd = Math.Min(BundleFormat.HeaderSize + tocLength, bundle.Length);
        int at = BundleFormat.HeaderSize;
        if (!SkipString(bundle, ref at, tocEnd))
            return found;
        for (uint i = 0; i < count; i++)
        {
            if (!SkipString(bundle, ref at, tocEnd) || (at += 1 + 4) > tocEnd || !SkipString(bundle, ref at, tocEnd) ||
                at + HashFromOffsetField + 8 > tocEnd)
                break;
            found.Add(at);
            at += HashFromOffsetField + 8;
        }
        return found;
    }

    /// <summary>Writes each entry's payload hash (where its bytes lie inside the data area) and the table's hash.</summary>
    public static void Rehash(Span<byte> bundle)
    {
        if (bundle.Length < BundleFormat.HeaderSize)
            return;
        long tocLength = BinaryPrimitives.ReadUInt32LittleEndian(bundle[8..]);
        long dataStart = BundleFormat.HeaderSize + tocLength;
        foreach (int at in FindEntries(bundle))
        {
            long offset = BinaryPrimitives.ReadInt64LittleEndian(bundle[at..]);
            long stored = BinaryPrimitives.ReadInt64LittleEndian(bundle[(at + 8)..]);
            if (LiesInside(bundle.Length, dataStart, offset, stored))
            {
                ulong hash = XxHash3.HashToUInt64(bundle.Slice((int)(dataStart + offset), (int)stored));
                BinaryPrimitives.WriteUInt64LittleEndian(bundle[(at + HashFromOffsetField)..], hash);
            }
        }
        if (dataStart <= bundle.Length)
            BinaryPrimitives.WriteUInt64LittleEndian(bundle[24..], XxHash3.HashToUInt64(bundle[BundleFormat.HeaderSize..(int)dataStart]));
    }

    /// <summary>
    /// Whether an entry's payload lies within a file of <paramref name="length"/> bytes, its data area at
    /// <paramref name="dataStart"/>; compared without sums that could wrap round for hostile fields.
    /// </summary>
    public static bool LiesInside(long length, long dataStart, long offset, long stored) =>
        dataStart <= length && offset >= 0 && stored >= 0 && offset <= length - dataStart && stored <= length - dataStart - offset;

    private static bool SkipString(ReadOnlySpan<byte> bytes, ref int at, long end)
    {
        int length = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= end)
                return false;
            byte b = bytes[at++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (length < 0 || at + (long)length > end)
                    return false;
                at += length;
                return true;
            }
        }
        return false;
    }
}
