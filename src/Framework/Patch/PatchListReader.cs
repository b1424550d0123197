using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Framework.Resource;
using Gorsel.Engine.Compression;
using Gorsel.Engine.Core;

namespace Framework.Patch;

/// <summary>
/// Reads a server file list from its bytes (plain UTF-8, or GZip of it) as a stream, under limits that
/// follow from what a list is: no field longer than <see cref="MaxFieldChars"/>, at most
/// <see cref="GetEntryLimit"/> entries (proportional to the package's own list), and no more text than
/// <see cref="MaxCharsPerEntry"/> per entry on average. A list past a limit is refused as soon as the
/// stream shows it, so a small GZip list that inflates to gigabytes costs a few kilobytes of reading, and
/// nothing of a refused list is kept. A list whose sizes add up to more than <see cref="MaxTotalBytes"/>
/// is refused too. Any thread; allocates the list.
/// </summary>
public static class PatchListReader
{
    /// <summary>Longest field (a name, an MD5, a size) in characters.</summary>
    public const int MaxFieldChars = 1024;

    /// <summary>Fewest entries a list may always have, whatever the package.</summary>
    public const int MinEntryLimit = 65536;

    /// <summary>Entries a list may have per entry of the package's own list.</summary>
    public const int EntriesPerPackageEntry = 16;

    /// <summary>Average characters per entry a list may not exceed (a real entry is about 80).</summary>
    public const int MaxCharsPerEntry = 256;

    /// <summary>Characters a list may have beyond its entries' average allowance (a few long names).</summary>
    public const int SlackChars = 65536;

    /// <summary>Most bytes all files of a list may add up to: 1 TiB, more than any package can be.</summary>
    public const long MaxTotalBytes = 1L << 40;

    private const int ChunkBytes = 16 * 1024;
    private const int GZipTrailerBytes = 8;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The entry limit for a package whose own list has <paramref name="packageEntries"/> entries.</summary>
    public static int GetEntryLimit(int packageEntries) =>
        (int)Math.Min(int.MaxValue / MaxCharsPerEntry, Math.Max(MinEntryLimit, (long)Math.Max(0, packageEntries) * EntriesPerPackageEntry));

    /// <summary>The entry limit of this run: from the package's list once it is read.</summary>
    public static int EntryLimit => GetEntryLimit(Patcher.appPatchInfo?.Count ?? 0);

    /// <summary>Most characters a list of at most <paramref name="entryLimit"/> entries may have.</summary>
    public static long GetMaxChars(int entryLimit) => (long)entryLimit * MaxCharsPerEntry + SlackChars;

    /// <summary>Most bytes a list file of this run may have, plain or compressed (UTF-8 takes up to 3 bytes a character).</summary>
    public static long MaxListBytes => GetMaxChars(EntryLimit) * 3;

    /// <summary>
    /// The list in <paramref name="bytes"/> when it is valid and within the limits, else null (the reason
    /// logged, naming <paramref name="source"/>).
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are neither UTF-8 nor a sound GZip stream.</exception>
    public static PatchInfo? Read(byte[] bytes, string source, int entryLimit)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? text = ReadText(bytes, source, entryLimit, out string? refusal);
        if (text == null)
        {
            EngineLog.Warning($"PATCH: {source} is refused: {refusal}");
            return null;
        }
        PatchInfo? list = PatchInfo.Parse(text, source);
        if (list == null)
            return null;
        long total;
        try
        {
            total = list.GetSizeTotal();
        }
        catch (OverflowException)
        {
            total = long.MaxValue;
        }
        if (total > MaxTotalBytes)
        {
            EngineLog.Warning($"PATCH: {source} is refused: its files add up to more than {MaxTotalBytes} bytes");
            return null;
        }
        return list;
    }

    // The decoded text, or null with the limit it passed.
    private static string? ReadText(byte[] bytes, string source, int entryLimit, out string? refusal)
    {
        refusal = null;
        long maxChars = GetMaxChars(entryLimit);
        bool zipped = GZipReader.HasMagic(bytes);
        uint expectedCrc = 0, expectedLength = 0;
        if (zipped)
        {
            if (bytes.Length < 18)
                throw new InvalidDataException($"GZip '{source}': truncated: {bytes.Length} bytes, shorter than a GZip header and trailer.");
            expectedCrc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - GZipTrailerBytes));
            expectedLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
            // The trailer holds the inflated length modulo 2^32; a list past the limit says so before a byte is inflated.
            if (expectedLength > maxChars * 3)
            {
                refusal = $"it announces {expectedLength} inflated bytes, more than a list of at most {entryLimit} entries can have";
                return null;
            }
        }
        using var input = new MemoryStream(bytes, writable: false);
        using Stream body = zipped ? new GZipStream(input, CompressionMode.Decompress) : input;
        var scan = new ListScan(entryLimit, maxChars);
        var crc = new Crc32();
        long inflated = 0;
        Decoder decoder = StrictUtf8.GetDecoder();
        byte[] chunk = new byte[ChunkBytes];
        char[] chars = new char[StrictUtf8.GetMaxCharCount(ChunkBytes)];
        bool first = true;
        while (true)
        {
            int read;
            try
            {
                read = body.Read(chunk, 0, chunk.Length);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"GZip '{source}': damaged deflate data ({e.Message}).", e);
            }
            if (zipped)
            {
                crc.Append(chunk.AsSpan(0, read));
                inflated += read;
            }
            int count;
            try
            {
                count = decoder.GetChars(chunk, 0, read, chars, 0, flush: read == 0);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException(zipped
                    ? $"GZip '{source}': the inflated list is not UTF-8."
                    : $"{source}: neither UTF-8 text nor a GZip stream.");
            }
            int start = 0;
            // An inflated list may begin with a byte-order mark, as any GZip text may.
            if (first && count > 0)
            {
                first = false;
                if (zipped && chars[0] == '\uFEFF')
                    start = 1;
            }
            refusal = scan.Add(chars.AsSpan(start, count - start));
            if (refusal != null)
                return null;
            if (read == 0)
                break;
        }
        if (zipped && ((uint)inflated != expectedLength || crc.GetCurrentHashAsUInt32() != expectedCrc))
            throw new InvalidDataException($"GZip '{source}': truncated or damaged: {inflated} bytes inflated do not match the trailer.");
        return scan.Text();
    }

    // Field lengths, entry count and the average size of entries, checked as the text arrives.
    private sealed class ListScan(int entryLimit, long maxChars)
    {
        private readonly StringBuilder _text = new();
        private int _fieldChars;
        private long _fields;

        public string? Add(ReadOnlySpan<char> part)
        {
            foreach (char c in part)
            {
                if (c == PatchInfo.Separator)
                {
                    if (_fieldChars > 0)
                        _fields++;
                    _fieldChars = 0;
                }
                else if (++_fieldChars > MaxFieldChars)
                {
                    return $"a field is longer than {MaxFieldChars} characters";
                }
            }
            if (_fields / 3 > entryLimit)
                return $"it has more than {entryLimit} entries";
            long allowance = Math.Min(maxChars, (_fields / 3 + 1) * MaxCharsPerEntry + SlackChars);
            if (_text.Length + part.Length > allowance)
                return $"{_text.Length + part.Length} characters are too many for its {_fields / 3} entries";
            _text.Append(part);
            return null;
        }

        public string Text() => _text.ToString();
    }
}
