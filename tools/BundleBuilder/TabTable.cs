using System.Text;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// The tab-separated table files the game reads (version tables, build records): a names line, a
/// definitions line, then data rows; every written cell is followed by a tab, every line ends in "\n",
/// UTF-8 without a byte-order mark. Cells may hold neither tabs nor line breaks.
/// </summary>
public sealed class TabTable
{
    /// <summary>Creates a table with its column names and definitions.</summary>
    public TabTable(IReadOnlyList<string> columns, IReadOnlyList<string>? definitions = null)
    {
        Columns = columns.ToArray();
        Definitions = Enumerable.Range(0, Columns.Count).Select(i => definitions is not null && i < definitions.Count ? definitions[i] : "").ToArray();
    }

    /// <summary>Column names.</summary>
    public IReadOnlyList<string> Columns { get; }

    /// <summary>Column definitions (free text).</summary>
    public string[] Definitions { get; }

    /// <summary>Data rows.</summary>
    public List<string[]> Rows { get; } = [];

    /// <summary>Appends a row (missing cells empty).</summary>
    public void Add(params string[] cells)
    {
        foreach (var c in cells)
        {
            if (c.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0)
                throw new ArgumentException($"A table cell cannot hold a tab or a line break: '{c}'.");
        }
        Rows.Add(cells);
    }

    /// <summary>The text form; rows whose cells are all empty are left out.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var c in Columns)
            sb.Append(c).Append('\t');
        sb.Append('\n');
        foreach (var d in Definitions)
            sb.Append(d).Append('\t');
        sb.Append('\n');
        foreach (var row in Rows)
        {
            if (row.All(string.IsNullOrEmpty))
                continue;
            for (int i = 0; i < Columns.Count; i++)
                sb.Append(i < row.Length ? row[i] : "").Append('\t');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Parses a table; null when the names or definitions line is missing.</summary>
    public static TabTable? Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        int count = lines.Length;
        if (count > 0 && lines[^1].Length == 0)
            count--;
        if (count < 2)
            return null;
        var table = new TabTable(lines[0].Split('\t'), lines[1].Split('\t'));
        for (int i = 2; i < count; i++)
            table.Rows.Add(lines[i].Split('\t'));
        return table;
    }

    /// <summary>The cell of a row by column name; "" when absent.</summary>
    public string Get(string[] row, string column)
    {
        int i = Array.LastIndexOf((string[])Columns, column);
        return i >= 0 && i < row.Length ? row[i] : "";
    }
}
