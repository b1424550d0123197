using System.Collections;
using System.Globalization;
using System.Text;

namespace Framework.Resource;

/// <summary>
/// A file list: relative names in list order, each with a <see cref="PatchInfoItem"/>. The text
/// form is "name|md5|size" per file, the fields separated by "|" and the files by "|" or line
/// breaks. Names that would leave their root are rejected with a logged reason.
/// </summary>
public sealed class PatchInfo : IEnumerable<string>
{
    private readonly Dictionary<string, PatchInfoItem> _items = new(StringComparer.Ordinal);

    /// <summary>The names, in list order.</summary>
    public readonly List<string> fileList = new();

    /// <summary>The names, in list order.</summary>
    public IEnumerable<string> Keys => fileList;

    /// <summary>Number of files.</summary>
    public int Count => fileList.Count;

    /// <summary>The item of <paramref name="name"/>, or null.</summary>
    public PatchInfoItem? GetItem(string name) => _items.GetValueOrDefault(name);

    /// <summary>Adds a file, or replaces the item of a name already listed (keeping its place).</summary>
    public void Add(string name, long size, string md5)
    {
        if (!_items.ContainsKey(name))
            fileList.Add(name);
        _items[name] = new PatchInfoItem(size, md5);
    }

    /// <summary>Total size of every listed file.</summary>
    /// <exception cref="OverflowException">The sizes add up past the largest 64-bit number (a damaged list).</exception>
    public long TotalSize()
    {
        long total = 0;
        foreach (var item in _items.Values)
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

    /// <summary>Parses UTF-8 file-list bytes; <paramref name="source"/> names the file in log lines.</summary>
    public static PatchInfo Parse(byte[] bytes, string source) => Parse(Encoding.UTF8.GetString(bytes), source);

    /// <summary>Parses a file-list text; <paramref name="source"/> names the file in log lines.</summary>
    public static PatchInfo Parse(string text, string source)
    {
        var info = new PatchInfo();
        var fields = new List<string>();
        foreach (var rawLine in text.Split('\n'))
        {
            string line = rawLine.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            foreach (var field in line.Split('|'))
                fields.Add(field);
            // A line may end with separators; the empty tail holds no field.
            while (fields.Count > 0 && fields[^1].Length == 0)
                fields.RemoveAt(fields.Count - 1);
        }
        if (fields.Count % 3 != 0)
            ResourceLog.Warning($"{source}: {fields.Count} fields is not a whole number of name|md5|size entries; the tail is ignored");
        for (int i = 0; i + 2 < fields.Count; i += 3)
        {
            string name = fields[i];
            string md5 = fields[i + 1];
            if (!long.TryParse(fields[i + 2], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            {
                ResourceLog.Warning($"{source}: entry \"{name}\" has no valid size (\"{fields[i + 2]}\"); skipped");
                continue;
            }
            if (!ResourceNames.CheckFromFile(name, source))
                continue;
            info.Add(name, size, md5);
        }
        return info;
    }

    /// <summary>Enumerates the names in list order.</summary>
    public List<string>.Enumerator GetEnumerator() => fileList.GetEnumerator();

    IEnumerator<string> IEnumerable<string>.GetEnumerator() => fileList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => fileList.GetEnumerator();
}
