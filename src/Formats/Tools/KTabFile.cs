using System.Collections;
using System.Globalization;
using System.Text;

/// <summary>
/// Reader and writer of tab-separated tables: a line of column names, a line of column definitions,
/// then one data line per row. Columns and rows are numbered from 1; column 0 means "no column".
/// Written lines end every cell with a tab; reading drops that one trailing tab again, and a save
/// writes every column and row (repeated names and empty rows included), so a table saved and
/// loaded back has the same columns and rows. Main-thread or single-owner use; no locks.
/// </summary>
public sealed class KTabFile : IDisposable, IEnumerable<KTabFile.RowInterator>
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly RowInterator _rowInteratorCache;

    // Every column in number order, repeated names included: a save writes them all, so a column
    // hidden behind a later one of the same name keeps its place and its cells.
    private readonly List<HeaderInfo> _headers = [];

    /// <summary>Number of columns: names of the names line plus one per <see cref="NewColumn"/>.</summary>
    public int ColCount { get; private set; }

    /// <summary>Columns by exact name, in the order each name was first inserted.</summary>
    public OrderedDictionary<string, HeaderInfo> ColIndex { get; } = new(StringComparer.Ordinal);

    /// <summary>Row cells by 1-based row number; a cell left unset is null and reads as "".</summary>
    public Dictionary<int, string?[]> TabInfo { get; } = [];

    /// <summary>True once a parse has read both the names line and the definitions line.</summary>
    public bool LoadSucc { get; private set; }

    /// <summary>Creates an empty table: no columns, no rows, <see cref="LoadSucc"/> false.</summary>
    public KTabFile() => _rowInteratorCache = new RowInterator(this);

    /// <summary>Parses a table from text; always returns a table (check <see cref="LoadSucc"/>).</summary>
    /// <exception cref="ArgumentNullException">The text is null.</exception>
    public static KTabFile LoadFromString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var table = new KTabFile();
        using var reader = new StringReader(text);
        table.Parse(reader);
        return table;
    }

    /// <summary>
    /// Reads a table from a UTF-8 file (a byte-order mark is honoured), opened with read and write
    /// sharing. A file that cannot be opened is an error for the caller.
    /// </summary>
    public static KTabFile LoadFromFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var table = new KTabFile();
        table.Parse(reader);
        return table;
    }

    private void Parse(TextReader reader)
    {
        LoadSucc = false;
        string? names = reader.ReadLine();
        string? defs = reader.ReadLine();
        if (names == null || defs == null)
            return;

        string[] nameCells = SplitLine(names);
        string[] defCells = SplitLine(defs);
        for (int i = 0; i < nameCells.Length; i++)
        {
            string def = i < defCells.Length ? defCells[i] : "";
            var header = new HeaderInfo(i + 1, nameCells[i], def);
            _headers.Add(header);
            // A repeated name leads to the later column; the earlier one stays reachable by number.
            ColIndex[nameCells[i]] = header;
        }
        ColCount = nameCells.Length;

        int row = 1;
        string? line;
        while ((line = reader.ReadLine()) != null)
            TabInfo[row++] = SplitLine(line);
        LoadSucc = true;
    }

    // Every written cell ends in a tab: one trailing tab closes the last cell and opens none.
    private static string[] SplitLine(string line)
    {
        if (line.Length > 0 && line[^1] == '\t')
            line = line[..^1];
        return line.Split(KTabFileDef.Separators);
    }

    /// <summary>Number of rows.</summary>
    public int GetHeight() => TabInfo.Count;

    /// <summary>Number of columns (<see cref="ColCount"/>).</summary>
    public int GetWidth() => ColCount;

    /// <summary>Number of columns (<see cref="ColCount"/>).</summary>
    public int GetColumnCount() => ColCount;

    /// <summary>Whether a column of exactly that name exists.</summary>
    public bool HasColumn(string name) => ColIndex.ContainsKey(name);

    /// <summary>
    /// The cell text; column 0 or a column past the row's cells gives "".
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The table holds no such row.</exception>
    public string GetString(int row, int column)
    {
        if (column <= 0)
            return "";
        if (!TabInfo.TryGetValue(row, out string?[]? cells))
            throw new ArgumentOutOfRangeException(nameof(row), row, $"KTabFile: no row {row} (the table has {TabInfo.Count}).");
        return column <= cells.Length ? cells[column - 1] ?? "" : "";
    }

    /// <summary>The cell text by column name; an unknown name gives "" for any row.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The name exists but the table holds no such row.</exception>
    public string GetString(int row, string columnName) =>
        ColIndex.TryGetValue(columnName, out HeaderInfo? header) ? GetString(row, header.ColumnIndex) : "";

    /// <summary>The cell as a 32-bit integer (a fraction is cut toward zero); 0 when it is not a number in range.</summary>
    public int GetInteger(int row, int column) => ParseInteger(TryGet(row, column));

    /// <inheritdoc cref="GetInteger(int, int)"/>
    public int GetInteger(int row, string columnName) => ParseInteger(TryGet(row, columnName));

    /// <summary>
    /// The cell as a 32-bit unsigned integer; a negative value is cut to a signed integer and
    /// reinterpreted (-1 gives 4294967295); 0 on failure.
    /// </summary>
    public uint GetUInteger(int row, int column) => ParseUInteger(TryGet(row, column));

    /// <inheritdoc cref="GetUInteger(int, int)"/>
    public uint GetUInteger(int row, string columnName) => ParseUInteger(TryGet(row, columnName));

    /// <summary>The cell as a 64-bit integer (no fraction or exponent); 0 on failure.</summary>
    public long GetLong(int row, string columnName) =>
        long.TryParse(TryGet(row, columnName), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>The cell as a 32-bit float; 0 on failure.</summary>
    public float GetFloat(int row, int column) => ParseFloat(TryGet(row, column));

    /// <inheritdoc cref="GetFloat(int, int)"/>
    public float GetFloat(int row, string columnName) => ParseFloat(TryGet(row, columnName));

    /// <summary>The cell as a 64-bit float; 0 on failure.</summary>
    public double GetDouble(int row, int column) => ParseDouble(TryGet(row, column));

    /// <inheritdoc cref="GetDouble(int, int)"/>
    public double GetDouble(int row, string columnName) => ParseDouble(TryGet(row, columnName));

    /// <summary>True when <see cref="GetInteger(int, int)"/> of the cell is not 0.</summary>
    public bool GetBool(int row, int column) => GetInteger(row, column) != 0;

    /// <inheritdoc cref="GetBool(int, int)"/>
    public bool GetBool(int row, string columnName) => GetInteger(row, columnName) != 0;

    private string? TryGet(int row, int column) =>
        column > 0 && TabInfo.TryGetValue(row, out string?[]? cells) && column <= cells.Length ? cells[column - 1] : null;

    private string? TryGet(int row, string columnName) =>
        columnName != null && ColIndex.TryGetValue(columnName, out HeaderInfo? header) ? TryGet(row, header.ColumnIndex) : null;

    // Integers parse exactly: whole-number text directly, a fraction through double, which holds
    // every 32-bit value exactly (a float would round values above 2^24).
    private static int ParseInteger(string? text)
    {
        if (text == null)
            return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int exact))
            return exact;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            return 0;
        d = Math.Truncate(d);
        return d >= int.MinValue && d <= int.MaxValue ? (int)d : 0;
    }

    private static uint ParseUInteger(string? text)
    {
        if (text == null)
            return 0;
        if (uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint exact))
            return exact;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            return 0;
        d = Math.Truncate(d);
        if (d >= 0)
            return d <= uint.MaxValue ? (uint)d : 0;
        return d >= int.MinValue ? unchecked((uint)(int)d) : 0;
    }

    private static float ParseFloat(string? text) =>
        text != null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    private static double ParseDouble(string? text) =>
        text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0d;

    /// <summary>Adds a column after the existing ones.</summary>
    /// <exception cref="ArgumentException">A column of that name exists; the table is unchanged.</exception>
    public void NewColumn(string name, string definition)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ColIndex.ContainsKey(name))
            throw new ArgumentException($"KTabFile: column '{name}' exists already.", nameof(name));
        var header = new HeaderInfo(_headers.Count + 1, name, definition ?? "");
        ColIndex.Add(name, header);
        _headers.Add(header);
        ColCount++;
    }

    /// <summary>Appends a row of <see cref="ColCount"/> unset cells and returns its number.</summary>
    public int NewRow()
    {
        int row = TabInfo.Count + 1;
        TabInfo[row] = new string?[ColCount];
        return row;
    }

    /// <summary>
    /// Sets a cell to the value's invariant text form (null as ""); false and no change unless
    /// 1 ≤ row ≤ <see cref="GetHeight"/> and 1 ≤ column ≤ <see cref="ColCount"/>.
    /// </summary>
    public bool SetValue(int row, int column, object? value)
    {
        if (row < 1 || row > GetHeight() || column < 1 || column > ColCount)
            return false;
        if (!TabInfo.TryGetValue(row, out string?[]? cells))
            return false;
        if (cells.Length < column)
        {
            Array.Resize(ref cells, column);
            TabInfo[row] = cells;
        }
        cells[column - 1] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return true;
    }

    /// <summary>Sets a cell by column name; false when the name is unknown.</summary>
    public bool SetValue(int row, string columnName, object? value) =>
        ColIndex.TryGetValue(columnName, out HeaderInfo? header) && SetValue(row, header.ColumnIndex, value);

    /// <summary>
    /// Writes the table as UTF-8 without a byte-order mark, every cell followed by a tab and every
    /// line by "\n". Rows keep their numbers: an empty row is written as a line of empty cells.
    /// The file is written beside the target and then moved over it.
    /// </summary>
    /// <returns>
    /// True on success; false when writing the file fails with an I/O error, or (logged, nothing written) when
    /// a name, definition or cell holds a tab or a line break, which the file could not read back as it was.
    /// </returns>
    public bool Save(string path)
    {
        var sb = new StringBuilder();
        foreach (HeaderInfo header in _headers)
        {
            if (!AppendCell(sb, header.HeaderName, path, "the names line", header.ColumnIndex))
                return false;
        }
        sb.Append('\n');
        foreach (HeaderInfo header in _headers)
        {
            if (!AppendCell(sb, header.HeaderDef, path, "the definitions line", header.ColumnIndex))
                return false;
        }
        sb.Append('\n');

        for (int row = 1; row <= TabInfo.Count; row++)
        {
            string?[] cells = TabInfo.TryGetValue(row, out string?[]? found) ? found : [];
            // A row read with more cells than the names line keeps them all.
            int width = Math.Max(_headers.Count, cells.Length);
            for (int c = 0; c < width; c++)
            {
                if (!AppendCell(sb, c < cells.Length ? cells[c] : null, path, $"row {row}", c + 1))
                    return false;
            }
            sb.Append('\n');
        }

        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);

        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, sb.ToString(), Utf8NoBom);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return false;
        }
    }

    private static bool AppendCell(StringBuilder sb, string? cell, string path, string where, int column)
    {
        if (cell is not null && cell.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0)
        {
            Gorsel.Engine.Core.EngineLog.Error($"FILE: KTabFile cannot save '{path}': {where}, column {column} holds a tab or a line break; nothing was written.");
            return false;
        }
        sb.Append(cell).Append('\t');
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is left behind; the failed save is reported by the caller's false.
        }
    }

    /// <summary>Visits rows 1 .. <see cref="GetHeight"/>, yielding the table's single cursor each time.</summary>
    public IEnumerator<RowInterator> GetEnumerator()
    {
        for (int row = 1; row <= GetHeight(); row++)
        {
            _rowInteratorCache.Row = row;
            yield return _rowInteratorCache;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Empties columns and rows; <see cref="ColCount"/> keeps its value.</summary>
    public void Dispose()
    {
        ColIndex.Clear();
        _headers.Clear();
        TabInfo.Clear();
    }

    /// <summary>Synonym of <see cref="Dispose"/>.</summary>
    public void Close() => Dispose();

    /// <summary>One column: its 1-based number, name and definition text.</summary>
    public sealed record HeaderInfo(int ColumnIndex, string HeaderName, string HeaderDef);

    /// <summary>The table's row cursor, moved on by each enumeration step.</summary>
    public sealed class RowInterator
    {
        internal RowInterator(KTabFile tabFile) => TabFile = tabFile;

        /// <summary>The owning table.</summary>
        public KTabFile TabFile { get; }

        /// <summary>The current 1-based row number.</summary>
        public int Row { get; set; }

        /// <summary>The table's by-name string getter at <see cref="Row"/>.</summary>
        public string GetString(string columnName) => TabFile.GetString(Row, columnName);

        /// <summary>The table's by-name integer getter at <see cref="Row"/>.</summary>
        public int GetInteger(string columnName) => TabFile.GetInteger(Row, columnName);
    }
}
