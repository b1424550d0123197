using System.Buffers.Binary;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// TrueType collections (.ttc, a "ttcf" header over several faces sharing tables). The rasteriser and
/// <see cref="FontFileInfo"/> read a single face whose table directory starts the file, so a face is copied out of
/// the collection into a file of its own. Bad data throws <see cref="InvalidDataException"/>.
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>True when the bytes start with a collection header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Number of faces in a collection (1 for a single-face file).</summary>
    public static int GetFaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>The bytes of one face as a single-face font file; a single-face file is returned as it is. Allocates.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
            return data;
        int count = GetFaceCount(data);
        if (index < 0 || index >= count)
            throw new InvalidDataException($"Font collection has {count} faces; face {index} does not exist.");
        int dir = (int)Read32(data, 12 + index * 4);
        int tables = Read16(data, dir + 4);
        int header = 12 + tables * 16;
        long size = header;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + i * 16;
            uint offset = Read32(data, rec + 8), length = Read32(data, rec + 12);
            if (offset + (long)length > data.Length)
                throw new InvalidDataException("Font collection table runs past the end of the file.");
            size += (length + 3) & ~3u;
        }
        if (size > int.MaxValue)
            throw new InvalidDataException("Font collection face is too large.");

        var face = new byte[size];
        data.AsSpan(dir, 12).CopyTo(face);
        int at = header;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + i * 16;
            int offset = (int)Read32(data, rec + 8), length = (int)Read32(data, rec + 12);
            var outRec = face.AsSpan(12 + i * 16, 16);
            data.AsSpan(rec, 16).CopyTo(outRec);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)at);
            data.AsSpan(offset, length).CopyTo(face.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return face;
    }

    private static uint Read32(byte[] data, int at) => at >= 0 && at + 4 <= data.Length
        ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at))
        : throw new InvalidDataException("Font collection header points past the end of the file.");

    private static int Read16(byte[] data, int at) => at >= 0 && at + 2 <= data.Length
        ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at))
        : throw new InvalidDataException("Font collection header points past the end of the file.");
}
