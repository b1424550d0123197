/*
 * Checks that Preferences survive process boundaries, cache drops, damaged or locked files and
 * failing writes. Each test works in the private data folder of the base class. A value is usually
 * set, written by Save or by a host frame, and read again after ReadAgain drops the cached copy.
 * Two tests start PreferencesChild as a real second process on the same folder, which shows that
 * the values travel through the file and not through shared memory.
 */
using Gorsel.Engine.Core;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Core;

public sealed class PreferencesTests : EngineTestBase
{
    /// <summary>
    /// Computed on each use from the test's own folder, so it keeps pointing there even while a
    /// test sends Preferences to another directory.
    /// </summary>
    private string PreferencesFile => Path.Combine(DataDirectory, Preferences.FileName);

    /// <summary>Runs this test assembly as a second process with the data folder given through the environment.</summary>
    private string RunChild(params string[] args) =>
        TestAssemblyProcess.Run(typeof(PreferencesChild).Assembly, new Dictionary<string, string> { ["GORSEL_DATA_DIR"] = DataDirectory }, args).Output;

    /// <summary>Drops this process's cache so the next read comes from the file.</summary>
    private void ReadAgain() => Application.SetDataDirectory(DataDirectory);

    [Fact]
    public void ValueSetByAnotherProcessWithoutSaveIsSeenHere()
    {
        // The child only calls SetString and returns from Main, so its value must reach the file
        // while the process exits.
        RunChild("prefs-child", "set", "greeting", "merhaba dünya");
        ReadAgain();
        Assert.Equal("merhaba dünya", Preferences.GetString("greeting"));
    }

    [Fact]
    public void ValueSetHereWithoutSaveIsSeenByAnotherProcessAfterTheFrame()
    {
        Preferences.SetString("gorsel_first_open", "true");
        // No Save is called here: running a frame is what writes the changed value, and only then
        // can the child find it.
        Host.RunFrame();
        Assert.Equal("true", RunChild("prefs-child", "get", "gorsel_first_open"));
        Preferences.DeleteKey("gorsel_first_open");
        // The deletion is written by an explicit Save without a frame, the other route to the
        // file. The child prints its marker because HasKey is false there.
        Preferences.Save();
        Assert.Equal("<missing>", RunChild("prefs-child", "get", "gorsel_first_open"));
    }

    [Fact]
    public void TypedValuesDefaultsAndDeletion()
    {
        Assert.False(Preferences.HasKey("n"));
        Assert.Equal(7, Preferences.GetInt("n", 7));
        Assert.Equal("", Preferences.GetString("s"));
        Preferences.SetInt("n", -3);
        Preferences.SetFloat("f", 0.1f);
        // JSON has no number literal for NaN, so this value needs a form of its own in the file.
        // It is checked with IsNaN further down because NaN never equals itself.
        Preferences.SetFloat("nan", float.NaN);
        // Quotes, a line break and Thai letters have to come back unchanged, which covers escaping
        // as well as the text encoding.
        Preferences.SetString("s", "\"quoted\"\n\u0e2a\u0e27\u0e31\u0e2a\u0e14\u0e35");
        Preferences.Save();
        ReadAgain();

        Assert.Equal(-3, Preferences.GetInt("n"));
        // 0.1 has no exact binary form, so this exact comparison passes only if enough digits are
        // stored to restore the same float.
        Assert.Equal(0.1f, Preferences.GetFloat("f"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal("\"quoted\"\n\u0e2a\u0e27\u0e31\u0e2a\u0e14\u0e35", Preferences.GetString("s"));
        // A key read as another type gives the default.
        Assert.Equal(5f, Preferences.GetFloat("n", 5f));
        Assert.Equal("d", Preferences.GetString("n", "d"));

        Preferences.DeleteKey("n");
        Assert.False(Preferences.HasKey("n"));
        // The deletion is saved and the cache dropped before the check, so a key that was removed
        // only in memory would show up again here.
        Preferences.DeleteAll();
        Preferences.Save();
        ReadAgain();
        Assert.False(Preferences.HasKey("s"));
    }

    [Fact]
    public void SavingLeavesOnlyTheFinishedFile()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Preferences.Save();
        // The second Save has to replace a file that already exists. A temporary or backup file
        // left by either Save would add a name to this list.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(DataDirectory).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row breaks the file at a different level: invalid JSON, an array as the root, text
    /// where an int belongs, an unknown type name, a bare number instead of an object, and an
    /// escaped surrogate without its partner.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": {\"int\": \"seven\"}}")]
    [InlineData("{\"a\": {\"colour\": 1}}")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"string\": \"\\ud800\"}}")]
    public void DamagedFileIsReportedAndSetAsideNotOverwritten(string content)
    {
        ExpectLog("is damaged");
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllText(PreferencesFile, content);
        ReadAgain();

        // This read loads the damaged file. The key counts as missing even in the rows where the
        // file does name "a".
        Assert.False(Preferences.HasKey("a"));
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("damaged"));
        string[] aside = Directory.GetFiles(DataDirectory, Preferences.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // Saving works again after the damage and creates a fresh file, while the copy set aside
        // must keep its content so that it can still be recovered by hand.
        Preferences.SetInt("b", 1);
        Preferences.Save();
        ReadAgain();
        Assert.Equal(1, Preferences.GetInt("b"));
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void FileStartingWithAByteOrderMarkIsRead()
    {
        Directory.CreateDirectory(DataDirectory);
        // The three leading bytes are the UTF-8 byte order mark that some editors put in front of
        // text. They are written raw so that the file surely starts with them.
        File.WriteAllBytes(PreferencesFile, [0xEF, 0xBB, 0xBF, .. "{\"a\": {\"int\": 7}, \"s\": {\"string\": \"x\"}}"u8]);
        ReadAgain();

        Assert.Equal(7, Preferences.GetInt("a"));
        Assert.Equal("x", Preferences.GetString("s"));
        Assert.Empty(Directory.GetFiles(DataDirectory, Preferences.FileName + ".damaged-*"));
    }

    [Fact]
    public void FileThatCannotBeReadIsNeverReplaced()
    {
        ExpectLog("cannot read");
        Preferences.SetInt("kept", 1);
        Preferences.Save();
        string before = File.ReadAllText(PreferencesFile);
        // The cache has to go before the file is locked. Otherwise GetInt would answer 1 from
        // memory and the failing read would never happen.
        ReadAgain();
        using (new FileStream(PreferencesFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Another holder has the file locked: reading fails.
            Assert.Equal(0, Preferences.GetInt("kept"));
        }
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("cannot read"));
        // The lock is gone by now, so a write could succeed. It must still not happen, because the
        // values in the file were never loaded and saving only "new" would lose "kept".
        Preferences.SetInt("new", 2);
        Preferences.Save();
        Assert.Equal(before, File.ReadAllText(PreferencesFile));
    }

    [Fact]
    public void AFailingWriteIsReportedOnceUntilAWriteSucceedsAgain()
    {
        ExpectLog("cannot write");
        // A file where the data folder should be stands for a disk that refuses every write.
        string blocker = Path.Combine(DataDirectory, "blocked");
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllText(blocker, "");
        Application.SetDataDirectory(Path.Combine(blocker, "data"));
        Preferences.SetInt("level", 1);
        // Two changed values and ten frames give many chances to fail, yet only one message may
        // appear, or a full disk would flood the log.
        Host.RunFrames(5);
        Preferences.SetInt("level", 2);
        Host.RunFrames(5);
        Assert.Single(Log, l => l.Message.StartsWith("PREFS: cannot write", StringComparison.Ordinal));

        File.Delete(blocker);
        // Nothing is set again after the obstacle is gone. The value still waiting from before
        // must be written by this frame, which also creates the folders.
        Host.RunFrame();
        Assert.Single(Log, l => l.Message.StartsWith("PREFS: writing", StringComparison.Ordinal) && l.Message.Contains("works again", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(blocker, "data", Preferences.FileName)));

        Directory.Delete(blocker, recursive: true);
        File.WriteAllText(blocker, "");
        // The success in between ends the silence, so a new run of failures is reported once more
        // and the total becomes 2.
        Preferences.SetInt("level", 3);
        Host.RunFrames(3);
        Assert.Equal(2, Log.Count(l => l.Message.StartsWith("PREFS: cannot write", StringComparison.Ordinal)));
        File.Delete(blocker);
        Application.SetDataDirectory(DataDirectory);
    }
}
