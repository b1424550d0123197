using System.Collections;
using System.Globalization;
using System.Text;
using Framework.Tools;

namespace Framework.Resource;

/// <summary>
/// A file list: relative names in list order, each with a <see cref="PatchInfoItem"/>. The text is a
/// run of "|"-terminated fields in triples (name, MD5, size) closed by one more "|"; empty fields are
/// dropped, so "a|md5|1||" lists one file and "" is the valid empty list. Bytes are strict UTF-8 or a
/// GZip stream of it. A list with a bad size, an unsafe name or an MD5 that is not 32 lower-case
/// hexadecimal digits is invalid as a whole (the entry is logged). Main thread or one worker at a time.
/// </summary>
public sealed class PatchInfo : IEnumerable<string>
{
    /// <summary>The field separator, code 124.</summary>
    public const char Separator = '|';

    private const int DumpCharsPerEntry = 120;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The decoded text the list was built from (saved unchanged as the full list).</summary>
    public string? text;

    /// <summary>True when the text passed every check.</summary>
    public bool isValid;

    /// <summary>One item per distinct name; a repeated name keeps its last triple.</summary>
    public readonly Dictionary<string, PatchInfoItem> infoDict = new(StringComparer.Ordinal);

    /// <summary>Names in text order; a repeated name occurs once per triple.</summary>
    public List<string> fileList = new();

    private string[]? _fields;

    /// <summary>An empty list that is not yet valid.</summary>
    public PatchInfo()
    {
    }

    /// <summary>Reads list bytes (UTF-8, else GZip of UTF-8).</summary>
    /// <exception cref="InvalidDataException">The bytes are neither UTF-8 nor a GZip stream.</exception>
    public PatchInfo(byte[]? bytes, string source = "file list")
        : this(bytes == null ? null : Decode(bytes, source), source)
    {
    }

    /// <summary>Reads a list text; <paramref name="source"/> names the list in log lines.</summary>
    public PatchInfo(string? text, string source = "file list") => InitText(text, source);

    /// <summary>Number of names in <see cref="fileList"/>.</summary>
    public int Count => fileList.Count;

    /// <summary>The distinct names.</summary>
    public IEnumerable<string> Keys => infoDict.Keys;

    /// <summary>The list when the bytes read as a valid list, else null.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither UTF-8 nor a GZip stream.</exception>
    public static PatchInfo? Parse(byte[]? bytes, string source = "file list")
    {
        if (bytes == null)
            return null;
        var info = new PatchInfo(bytes, source);
        return info.isValid ? info : null;
    }

    /// <summary>The list when the text is a valid list, else null.</summary>
    public static PatchInfo? Parse(string? text, string source = "file list")
    {
        var info = new PatchInfo(text, source);
        return info.isValid ? info : null;
    }

    /// <summary>Decodes list bytes: strict UTF-8, or else a GZip stream decompressed as UTF-8.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither.</exception>
    public static string Decode(byte[] bytes, string source = "file list")
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // A GZip stream's second byte (0x8B) never starts a UTF-8 sequence, so no flag is needed.
            return GZipText.Unzip(bytes, source);
        }
    }

    /// <summary>True when the text ends with the list terminator "||".</summary>
    public static bool IsValidText(string? text) => text != null && text.EndsWith("||", StringComparison.Ordinal);

    /// <summary>True when <paramref name="md5"/> is 32 lower-case hexadecimal digits.</summary>
    public static bool IsMd5Text(string? md5)
    {
        if (md5 == null || md5.Length != 32)
            return false;
        foreach (char c in md5)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        return true;
    }

    /// <summary>Whether the list names the file.</summary>
    public bool Contains(string file) => infoDict.ContainsKey(file);

    /// <summary>The item of <paramref name="file"/>, or null.</summary>
    public PatchInfoItem? GetItem(string file) => infoDict.GetValueOrDefault(file);

    /// <summary>Sets the map entry and appends the name to <see cref="fileList"/>.</summary>
    public void AddItem(string file, PatchInfoItem item)
    {
        infoDict[file] = item;
        fileList.Add(file);
    }

    /// <summary>Sum of the sizes of the distinct names.</summary>
    /// <exception cref="OverflowException">The sizes add up past the largest 64-bit number (a damaged list).</exception>
    public long GetSizeTotal()
    {
        long total = 0;
        foreach (var item in infoDict.Values)
        {
            try
            {
                total = checked(total + item.size);
            }
            catch (OverflowException ex)
            {
                throw new OverflowException($"PatchInfo: the file sizes of the list add up to more than {long.MaxValue} bytes.", ex);
            }
        }
        return total;
    }

    /// <summary>The canonical text: "name|md5|size|" per name of <see cref="fileList"/>, then "|"; "" when empty.</summary>
    public string Dump()
    {
        var sb = new StringBuilder(infoDict.Count * DumpCharsPerEntry);
        foreach (string name in fileList)
        {
            PatchInfoItem item = infoDict[name];
            sb.Append(name).Append(Separator).Append(item.md5).Append(Separator)
              .Append(item.size.ToString(CultureInfo.InvariantCulture)).Append(Separator);
        }
        if (sb.Length > 0)
            sb.Append(Separator);
        return sb.ToString();
    }

    /// <summary>
    /// Puts the names of <paramref name="orderedList"/> that the map holds first, in that order, then
    /// the remaining names in their old order.
    /// </summary>
    public void GetFilesInOrder(IEnumerable<string>? orderedList)
    {
        if (orderedList == null)
            return;
        var result = new List<string>(fileList.Count);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in orderedList)
        {
            if (infoDict.ContainsKey(name) && taken.Add(name))
                result.Add(name);
        }
        foreach (string name in fileList)
        {
            if (!taken.Contains(name))
                result.Add(name);
        }
        fileList = result;
    }

    /// <summary>
    /// Rewrites the list file at <paramref name="path"/> with the entries of <paramref name="orderedList"/>
    /// first (each once), then the rest in their earlier order. The file is replaced atomically; a file
    /// that is not a valid list is left as it is and false returned.
    /// </summary>
    public static bool SortPatchInfo(string path, IEnumerable<string>? orderedList)
    {
        PatchInfo? info = Parse(File.ReadAllText(path, Encoding.UTF8), path);
        if (info == null)
        {
            ResourceLog.Warning($"file list {path} is not a valid list; not reordered");
            return false;
        }
        var sorted = new PatchInfo();
        var done = new HashSet<string>(StringComparer.Ordinal);
        if (orderedList != null)
        {
            foreach (string name in orderedList)
            {
                if (info.GetItem(name) is { } item && done.Add(name))
                    sorted.AddItem(name, item);
            }
        }
        foreach (string name in info)
        {
            if (done.Add(name))
                sorted.AddItem(name, info.infoDict[name]);
        }
        AtomicFile.WriteAllText(path, sorted.Dump());
        return true;
    }

    /// <summary>Enumerates <see cref="fileList"/> in order.</summary>
    public List<string>.Enumerator GetEnumerator() => fileList.GetEnumerator();

    IEnumerator<string> IEnumerable<string>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void InitText(string? value, string source)
    {
        infoDict.Clear();
        fileList = new();
        isValid = false;
        text = value;
        if (string.IsNullOrEmpty(value))
        {
            isValid = true;
            return;
        }
        if (!IsValidText(value))
        {
            ResourceLog.Warning($"{source}: the list does not end with \"||\"; invalid");
            return;
        }
        string[] fields = value.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 3)
        {
            ResourceLog.Warning($"{source}: {fields.Length} fields is less than one name|md5|size entry; invalid");
            return;
        }
        isValid = true;
        for (int i = 0; i + 2 < fields.Length; i += 3)
        {
            string name = fields[i];
            string md5 = fields[i + 1];
            if (!long.TryParse(fields[i + 2], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            {
                ResourceLog.Warning($"{source}: entry \"{ResourceNames.Printable(name)}\" has no valid size (\"{ResourceNames.Printable(fields[i + 2])}\"); the list is invalid");
                isValid = false;
                continue;
            }
            if (!ResourceNames.CheckFromFile(name, source))
            {
                isValid = false;
                continue;
            }
            if (!IsMd5Text(md5))
            {
                ResourceLog.Warning($"{source}: entry \"{name}\" has an MD5 that is not 32 lower-case hexadecimal digits; the list is invalid");
                isValid = false;
                continue;
            }
            fileList.Add(name);
            infoDict[name] = new PatchInfoItem(md5, size);
        }
        if (isValid)
            _fields = fields;
    }
}
