/*
 * Pins down how KTabFile parses, edits and saves tab-separated tables whose first line holds
 * column names, whose second holds definitions and whose further lines are rows. Rows and columns
 * count from 1. Many tests parse a literal string and read cells by column number or name. The
 * save tests write into a temporary folder and load the result back, so reader and writer are
 * checked against each other. xUnit builds a new instance for each test case, so each case has its
 * own folder.
 */
using System.Text;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class KTabFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ktab").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Row 2 has an empty name between two filled cells. 16777217 is 2^24 + 1, the first whole
    /// number a float cannot hold, so a save that passed scores through a float would change the
    /// text.
    /// </summary>
    private const string ThreeRows = "id\tname\tscore\nint\tstring\tfloat\n1\tone\t2.9\n2\t\t-2.9\n3\tthree\t16777217\n";

    [Fact]
    public void NamesLineAloneLeavesTheTableEmptyAndNotLoaded()
    {
        KTabFile t = KTabFile.LoadFromString("a\tb");
        Assert.False(t.LoadSucc);
        Assert.Equal(0, t.GetHeight());
        Assert.Equal("", t.GetString(1, "a"));
        Assert.Equal(0, t.GetInteger(1, "a"));
    }

    [Fact]
    public void EmptyDefinitionsLineGivesEmptyDefinitions()
    {
        // The blank second line still counts as the definitions line. It has fewer cells than
        // there are names, and the missing definitions become empty strings instead of null.
        KTabFile t = KTabFile.LoadFromString("a\tb\n\n");
        Assert.True(t.LoadSucc);
        Assert.Equal(2, t.ColCount);
        Assert.Equal("", t.ColIndex["a"].HeaderDef);
        Assert.Equal("", t.ColIndex["b"].HeaderDef);
    }

    [Fact]
    public void ByteOrderMarkLeftInTextBecomesPartOfFirstName()
    {
        KTabFile t = KTabFile.LoadFromString("\uFEFFa\tb\nx\ty\n1\t2\n");
        Assert.False(t.HasColumn("a"));
        Assert.Equal("", t.GetString(1, "a"));
        Assert.Equal("2", t.GetString(1, "b"));
    }

    [Fact]
    public void LoadFromFileHonoursByteOrderMarkAndAllLineEnds()
    {
        string path = Path.Combine(_dir, "t.txt");
        // UTF8Encoding(true) makes WriteAllText put a byte order mark first. The text mixes \r\n,
        // \r and \n and has no final line end, yet must split into four lines: names, definitions
        // and two rows.
        File.WriteAllText(path, "a\tb\r\nx\ty\r1\t2\n3\t4", new UTF8Encoding(true));
        KTabFile t = KTabFile.LoadFromFile(path);
        Assert.True(t.HasColumn("a"));
        Assert.Equal(2, t.GetHeight());
        Assert.Equal(4, t.GetInteger(2, "b"));
    }

    [Fact]
    public void MissingFileIsAnErrorForTheCaller() =>
        Assert.Throws<FileNotFoundException>(() => KTabFile.LoadFromFile(Path.Combine(_dir, "none.txt")));

    [Fact]
    public void EmptyMiddleCellAndEmptyLines()
    {
        // Row 1 has three cells under two names, so its third cell is reachable by number only.
        // The blank line is kept as row 2, which makes "5\t6" row 3, while the final line end adds
        // no fourth row.
        KTabFile t = KTabFile.LoadFromString("a\tb\nx\ty\n1\t\t3\n\n5\t6\n");
        Assert.Equal("", t.GetString(1, 2));
        Assert.Equal("3", t.GetString(1, 3));
        Assert.Equal(0, t.GetInteger(1, 2));
        Assert.Equal(3, t.GetHeight());
        Assert.Equal("", t.GetString(2, 1));
        Assert.Equal("6", t.GetString(3, "b"));
    }

    [Fact]
    public void StringByNumberRulesAndTypedGettersNeverThrow()
    {
        KTabFile t = KTabFile.LoadFromString(ThreeRows);
        // GetString by number forgives a bad column but throws for a missing row. GetInteger by
        // number, and the getters that take a name, fall back to 0 or an empty string for row 9
        // instead.
        Assert.Equal("", t.GetString(1, 0));
        Assert.Equal("", t.GetString(1, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetString(9, 1));
        Assert.Equal(0, t.GetInteger(9, 1));
        Assert.Equal(0f, t.GetFloat(9, "score"));
        Assert.Equal("", t.GetString(9, "nope"));
    }

    /// <summary>
    /// Fractions are cut toward zero, surrounding spaces are ignored and exponents are accepted.
    /// 2147483647.5 fits once its fraction is cut, but 2147483648 is out of range and gives 0, not
    /// the nearest limit. 16777217 would come back as 16777216 if the value passed through a float.
    /// </summary>
    public static TheoryData<string, int> IntegerCells => new()
    {
        { "2.9", 2 },
        { "-2.9", -2 },
        { " 42 ", 42 },
        { "16777217", 16777217 },
        { "2147483647", int.MaxValue },
        { "-2147483648", int.MinValue },
        { "2147483647.5", int.MaxValue },
        { "1e3", 1000 },
        { "2147483648", 0 },
        { "word", 0 },
        { "", 0 },
    };

    [Theory]
    [MemberData(nameof(IntegerCells))]
    public void GetIntegerIsExactForEveryThirtyTwoBitValue(string cell, int expected)
    {
        KTabFile t = KTabFile.LoadFromString($"v\nd\n{cell}\n");
        Assert.Equal(expected, t.GetInteger(1, "v"));
        Assert.Equal(expected, t.GetInteger(1, 1));
    }

    /// <summary>
    /// A negative number wraps round by 2^32, so -1 becomes 4294967295. 4294967296, one past the
    /// maximum, gives 0, as does text that is no number.
    /// </summary>
    public static TheoryData<string, uint> UIntegerCells => new()
    {
        { "-1", 4294967295u },
        { "4294967295", uint.MaxValue },
        { "16777217", 16777217u },
        { "3.7", 3u },
        { "4294967296", 0u },
        { "x", 0u },
    };

    [Theory]
    [MemberData(nameof(UIntegerCells))]
    public void GetUIntegerCases(string cell, uint expected) =>
        Assert.Equal(expected, KTabFile.LoadFromString($"v\nd\n{cell}\n").GetUInteger(1, "v"));

    /// <summary>
    /// Unlike GetInteger, GetLong does not cut a fraction: "1.0" fails to parse and gives 0.
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so the value must be parsed as a
    /// whole number directly.
    /// </summary>
    [Theory]
    [InlineData("1.0", 0L)]
    [InlineData("9007199254740993", 9007199254740993L)]
    [InlineData("-5", -5L)]
    public void GetLongAcceptsNoFraction(string cell, long expected) =>
        Assert.Equal(expected, KTabFile.LoadFromString($"v\nd\n{cell}\n").GetLong(1, "v"));

    /// <summary>
    /// The cell is first cut to an integer, so 0.5 becomes 0 and reads as false, while -3.2 becomes
    /// -3 and reads as true. Text that is no number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("0.5", false)]
    [InlineData("word", false)]
    [InlineData("1", true)]
    [InlineData("-3.2", true)]
    public void GetBoolIsIntegerNotZero(string cell, bool expected) =>
        Assert.Equal(expected, KTabFile.LoadFromString($"v\nd\n{cell}\n").GetBool(1, "v"));

    [Fact]
    public void RepeatedNameLeadsToTheLaterColumn()
    {
        // Both columns are kept and counted, but the name resolves to the second. The first stays
        // reachable by its number.
        KTabFile t = KTabFile.LoadFromString("a\ta\nx\ty\n1\t2\n");
        Assert.Equal(2, t.ColCount);
        Assert.Equal("2", t.GetString(1, "a"));
        Assert.Equal("1", t.GetString(1, 1));
    }

    [Fact]
    public void SetValueRefusesOutOfRangeAndExtendsShortRows()
    {
        // The row starts with one cell under three names. The column limit is the number of names,
        // so column 3 is accepted and column 4 refused, whatever the row's own length. Refused
        // calls must not lengthen the row.
        KTabFile t = KTabFile.LoadFromString("a\tb\tc\nx\ty\tz\n1\n");
        Assert.False(t.SetValue(0, 1, 5));
        Assert.False(t.SetValue(2, 1, 5));
        Assert.False(t.SetValue(1, 0, 5));
        Assert.False(t.SetValue(1, 4, 5));
        Assert.False(t.SetValue(1, "nope", 5));
        Assert.Single(t.TabInfo[1]);
        // Writing column 3 grows the row's array from one cell to three. Column 2, skipped here,
        // is then set to null, which reads back as an empty string.
        Assert.True(t.SetValue(1, 3, 7));
        Assert.Equal(3, t.TabInfo[1].Length);
        Assert.Equal("7", t.GetString(1, "c"));
        Assert.True(t.SetValue(1, "b", null));
        Assert.Equal("", t.GetString(1, 2));
    }

    [Fact]
    public void NewColumnWithExistingNameFailsAndChangesNothing()
    {
        var t = new KTabFile();
        t.NewColumn("a", "int");
        // The duplicate has to be detected before anything is changed, so the count and the first
        // definition must be as they were.
        Assert.Throws<ArgumentException>(() => t.NewColumn("a", "string"));
        Assert.Equal(1, t.ColCount);
        Assert.Equal("int", t.ColIndex["a"].HeaderDef);
    }

    [Fact]
    public void SavedTableLoadsBackIdentical()
    {
        var t = new KTabFile();
        t.NewColumn("name", "string");
        t.NewColumn("value", "int");
        int r1 = t.NewRow();
        // This row gets no values. The save must still write it, or "gamma" would move up from row
        // 3 to row 2.
        t.NewRow();
        int r3 = t.NewRow();
        t.SetValue(r1, "name", "alpha");
        t.SetValue(r1, "value", 2147483647);
        t.SetValue(r3, "name", "gamma");
        t.SetValue(r3, "value", -16777217);
        string path = Path.Combine(_dir, "sub", "table.txt");

        // The folder "sub" does not exist yet, so Save has to create it.
        Assert.True(t.Save(path));
        byte[] bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start without one.
        // The next check shows that a tab follows the last cell of a line too.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.EndsWith("\t\n", Encoding.UTF8.GetString(bytes));

        KTabFile back = KTabFile.LoadFromFile(path);
        Assert.Equal(2, back.ColCount);
        Assert.Equal(3, back.GetHeight());
        Assert.Equal(["name", "value"], back.ColIndex.Keys);
        Assert.Equal("int", back.ColIndex["value"].HeaderDef);
        Assert.Equal("alpha", back.GetString(1, "name"));
        Assert.Equal(int.MaxValue, back.GetInteger(1, "value"));
        Assert.Equal("", back.GetString(2, "name"));
        Assert.Equal(-16777217, back.GetInteger(3, "value"));

        // Saving the loaded table must give the same bytes. If the closing tab of each line were
        // read as one more column, every load and save would widen the table.
        Assert.True(back.Save(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void ParsedTableSavesAndReloadsWithTheSameCells()
    {
        KTabFile t = KTabFile.LoadFromString(ThreeRows);
        string path = Path.Combine(_dir, "round.txt");
        Assert.True(t.Save(path));
        KTabFile back = KTabFile.LoadFromFile(path);
        Assert.Equal(t.ColCount, back.ColCount);
        Assert.Equal(t.GetHeight(), back.GetHeight());
        for (int row = 1; row <= t.GetHeight(); row++)
        {
            for (int col = 1; col <= t.ColCount; col++)
                Assert.Equal(t.GetString(row, col), back.GetString(row, col));
        }
    }

    [Fact]
    public void RowsWiderThanTheNamesLineKeepEveryCellThroughASave()
    {
        // Row 1 has more cells than there are names and row 2 has fewer. Save writes the wide row
        // in full and pads the short one to two cells, so "5" comes back with an empty cell after
        // it.
        KTabFile t = KTabFile.LoadFromString("a\tb\nint\tint\n1\t2\t3\t4\n5\n");
        string path = Path.Combine(_dir, "wide.txt");
        Assert.True(t.Save(path));
        KTabFile back = KTabFile.LoadFromFile(path);
        Assert.Equal(new string?[] { "1", "2", "3", "4" }, back.TabInfo[1]);
        Assert.Equal(new string?[] { "5", "" }, back.TabInfo[2]);
    }

    /// <summary>
    /// The row number also chooses where the text goes: above 0 into column 2 of that row, 0 into
    /// the name of a new column, -1 into its definition. The new column is the fourth because
    /// ThreeRows has three. A tab would split the cell on reading, and \n or \r would split the
    /// line.
    /// </summary>
    [Theory]
    [InlineData("a\tb", 1, "row 1, column 2")]
    [InlineData("two\nlines", 1, "row 1, column 2")]
    [InlineData("cr\r", 1, "row 1, column 2")]
    [InlineData("x\ty", 0, "the names line, column 4")]
    [InlineData("x\ny", -1, "the definitions line, column 4")]
    public void SaveRefusesACellThatCouldNotBeReadBackAndWritesNothing(string text, int row, string where)
    {
        var errors = new List<string>();
        void OnLog(string message, string _, Gorsel.Engine.Core.LogType type) => errors.Add(message);
        // The event is static and outlives the test, so the finally block must remove this
        // handler, or it would go on collecting messages from other tests.
        Gorsel.Engine.Core.EngineLog.MessageReceived += OnLog;
        try
        {
            KTabFile t = KTabFile.LoadFromString(ThreeRows);
            if (row > 0)
                Assert.True(t.SetValue(row, 2, text));
            else
                t.NewColumn(row == 0 ? text : "extra", row == 0 ? "" : text);
            string path = Path.Combine(_dir, "refused.txt");
            Assert.False(t.Save(path));
            // The refusal has to leave no file at all in the folder, not even a partly written
            // one.
            Assert.Empty(Directory.GetFiles(_dir));
            Assert.Contains(errors, m => m.Contains(path) && m.Contains(where));
        }
        finally
        {
            Gorsel.Engine.Core.EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void SaveToAnUnwritablePlaceReportsFalse()
    {
        var t = KTabFile.LoadFromString(ThreeRows);
        // A folder already occupies the target path, so no file can be written there. Save turns
        // the failure into false instead of throwing, and leaves the folder in place.
        string folderInTheWay = Path.Combine(_dir, "isfolder");
        Directory.CreateDirectory(folderInTheWay);
        Assert.False(t.Save(folderInTheWay));
        Assert.True(Directory.Exists(folderInTheWay));
    }

    [Fact]
    public void EnumerationYieldsTheOneCursorPerRow()
    {
        Assert.Empty(new KTabFile());
        KTabFile t = KTabFile.LoadFromString(ThreeRows);
        // Row and name are copied during the loop because one cursor object is moved from row to
        // row. Reading them from the stored cursors afterwards would give the same row for each
        // entry.
        var seen = new List<(KTabFile.RowInterator Cursor, int Row, string Name)>();
        foreach (KTabFile.RowInterator it in t)
            seen.Add((it, it.Row, it.GetString("name")));
        Assert.Equal([1, 2, 3], seen.Select(s => s.Row));
        Assert.Equal(["one", "", "three"], seen.Select(s => s.Name));
        Assert.All(seen, s => Assert.Same(seen[0].Cursor, s.Cursor));
    }

    [Fact]
    public void RepeatedNamesKeepTheirColumnsThroughASave()
    {
        KTabFile t = KTabFile.LoadFromString("a\ta\nx\ty\n1\t2\n");
        string path = Path.Combine(_dir, "dup.txt");
        Assert.True(t.Save(path));
        Assert.Equal("a\ta\t\nx\ty\t\n1\t2\t\n", File.ReadAllText(path));
        KTabFile back = KTabFile.LoadFromFile(path);
        Assert.Equal(2, back.ColCount);
        Assert.Equal("2", back.GetString(1, "a"));
        Assert.Equal("1", back.GetString(1, 1));
    }

    [Fact]
    public void DisposeEmptiesColumnsAndRowsButKeepsTheCount()
    {
        KTabFile t = KTabFile.LoadFromString(ThreeRows);
        // Close clears the columns and rows but leaves ColCount at 3, so after it ColCount does
        // not tell how many columns can be read.
        t.Close();
        Assert.Empty(t.ColIndex);
        Assert.Equal(0, t.GetHeight());
        Assert.Equal(3, t.ColCount);
    }
}
