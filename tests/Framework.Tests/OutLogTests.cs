/*
 * Exercises OutLog directly: engine messages and LogError calls go in, and the tests look at
 * LogRecords, LogTempRecords, the log file and the board. Engine messages reach the file after a
 * Flush, while LogError records wait in LogTempRecords until SaveTempLog, so the tests call
 * SaveTempLog and then Flush before they read. The record lists are static and outlive a single
 * component, which is why the tests destroy their log at the end.
 */
using Framework;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests;

public sealed class OutLogTests : AppTestBase
{
    [Fact]
    public void FileNameHasNoLeadingZeros() =>
        Assert.Equal("/console_log_2026_3_7__9h_5m.log", OutLog.FileNameFor(new DateTime(2026, 3, 7, 9, 5, 0)));

    /// <summary>
    /// The file gets the message, an empty line, #END and another empty line, whereas LogRecords
    /// keeps just the "[[Log] first line" part. The doubled opening bracket belongs to the expected
    /// format of engine messages; LogError records start with a single one. The audio listener
    /// message is left out of both the file and the list.
    /// </summary>
    [Fact]
    public void EveryEngineMessageBecomesARecordOfThreeLines()
    {
        ExpectLog("a warning");
        var host = new SceneObject("log host");
        OutLog log = host.AddComponent<OutLog>();
        EngineLog.Log("first line");
        EngineLog.Warning("a warning");
        EngineLog.Log("There are 2 audio listeners in the scene. Please ensure there is always exactly one audio listener in the scene.");
        log.Flush();
        string text = ReadShared(log.FilePath!);
        Assert.StartsWith("[[Log] first line\n\n#END\n\n[[Warning] a warning\n\n#END\n\n", text);
        Assert.DoesNotContain("audio listeners", text);
        Assert.Equal(["[[Log] first line", "[[Warning] a warning"], OutLog.LogRecords);
        EngineObject.DestroyImmediate(log);
    }

    /// <summary>
    /// The first log is still alive when the second one starts, so its file exists under the name
    /// for that minute. The second must choose another path and leave the first file's content
    /// alone.
    /// </summary>
    [Fact]
    public void RestartInTheSameMinuteKeepsTheEarlierFile()
    {
        ExpectLog("crash evidence");
        var host = new SceneObject("log host");
        OutLog first = host.AddComponent<OutLog>();
        EngineLog.Error("crash evidence");
        first.Flush();
        string firstPath = first.FilePath!;
        // A crashed run leaves its file behind without a clean shutdown.
        OutLog second = new SceneObject("second").AddComponent<OutLog>();
        Assert.NotEqual(firstPath, second.FilePath);
        Assert.Contains("crash evidence", ReadShared(firstPath));
        EngineObject.DestroyImmediate(first);
        EngineObject.DestroyImmediate(second);
    }

    [Fact]
    public async Task RecordsFromManyThreadsAreAllKeptWhileTheBoardReadsThem()
    {
        OutLog log = new SceneObject("log host").AddComponent<OutLog>();
        // 4 threads with 500 rounds give 2000 engine messages and 2000 LogError records. The exact
        // total of 4000 checked below also relies on LogRecords not being trimmed before that
        // size.
        const int Threads = 4, PerThread = 500;
        Task writers = Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                EngineLog.Log($"worker {t} line {i}");
                OutLog.LogError($"worker {t} step {i}");
            }
        })));
        // The board and the temporary file records are read and emptied meanwhile on this thread.
        while (!writers.IsCompleted)
        {
            // Reading for the board and emptying the temporary list while the workers still append
            // would expose a missing lock, as a thrown exception or a wrong count.
            log.DisplayLogText(0.5f);
            _ = OutLog.LogTempRecords.Count;
            log.SaveTempLog();
        }
        // IsCompleted is also true for failed tasks, so this await is what brings a worker's
        // exception into the test.
        await writers.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(Threads * PerThread * 2, OutLog.LogRecords.Count);
        // Records added after the loop's last save are still in the temporary list, so one more
        // save is needed before counting.
        log.SaveTempLog();
        log.Flush();
        // Counts the 2000 LogError lines alone, since engine messages start with "[[Log]". A
        // record lost or written twice between two saves would change the number.
        Assert.Equal(Threads * PerThread, ReadShared(log.FilePath!).Split('\n').Count(l => l.StartsWith("[Error] worker", StringComparison.Ordinal)));
        EngineObject.DestroyImmediate(log);
    }

    [Fact]
    public void TempRecordsReachTheFileOnlyWhenSaved()
    {
        OutLog log = new SceneObject("log host").AddComponent<OutLog>();
        OutLog.LogError("patch step");
        log.Flush();
        Assert.DoesNotContain("patch step", ReadShared(log.FilePath!));
        log.SaveTempLog();
        log.Flush();
        Assert.Contains("[Error] patch step\n", ReadShared(log.FilePath!));
        Assert.Empty(OutLog.LogTempRecords);
        EngineObject.DestroyImmediate(log);
        // Destroying the component empties the static list, so its records do not leak into the
        // next log.
        Assert.Empty(OutLog.LogRecords);
    }

    /// <summary>
    /// With 100 records the window spans up to 30 lines. Position 0.5 starts at 50 and ends at 79;
    /// position 1.0 starts at 85 and not at 100, so the last 15 records stay visible at the end of
    /// the scroll.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50, 79)]
    [InlineData(1.0f, 85, 99)]
    [InlineData(0f, 0, 29)]
    public void BoardShowsAWindowOfRecords(float position, int first, int last)
    {
        var records = Enumerable.Range(0, 100).Select(i => "r" + i).ToList();
        // The board text ends with a newline, which would otherwise give an empty last element and
        // break the count.
        string[] lines = OutLog.BuildBoardText(records, position).TrimEnd('\n').Split('\n');
        Assert.Equal("r" + first, lines[0]);
        Assert.Equal("r" + last, lines[^1]);
        Assert.Equal(last - first + 1, lines.Length);
    }

    [Fact]
    public void ErrorsAndExceptionsInAnyCaseAreRed()
    {
        // The match ignores case and may sit anywhere in the record. The newline comes after the
        // closing tag.
        string text = OutLog.BuildBoardText(["plain", "an EXCEPTION here", "Error: x"], 0f);
        Assert.Equal("plain\n<color=\"red\">an EXCEPTION here</color>\n<color=\"red\">Error: x</color>\n", text);
    }

    /// <summary>
    /// The log still has its file open for writing, so the reader must share write access or the
    /// open can be refused. OutLogScriptTests uses this helper too.
    /// </summary>
    internal static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void AnAssertionIsRecordedWithItsOwnType()
    {
        ExpectLog("the count went negative");
        OutLog log = new SceneObject("log host").AddComponent<OutLog>();
        EngineLog.Assertion("the count went negative");
        log.Flush();
        Assert.Equal(["[[Assert] the count went negative"], OutLog.LogRecords);
        Assert.StartsWith("[[Assert] the count went negative\n", ReadShared(log.FilePath!));
        EngineObject.DestroyImmediate(log);
    }

    [Fact]
    public void ADevelopmentBuildGetsAWorkingBoardWiredToItsButtonsAndSlider()
    {
        // Set before the component is added, because a log made without this flag has no board.
        Debug.isDebugBuild = true;
        var host = new SceneObject("log host");
        OutLog log = host.AddComponent<OutLog>();
        Host.RunFrame();
        global::Framework.UI.LogBoard board = Assert.IsType<global::Framework.UI.LogBoard>(log.Board);
        Transform root = board.Transform;
        Assert.NotNull(root.Find("Image/Text"));
        Assert.False(log.IsLogBoardShown);

        for (int i = 0; i < 100; i++)
            OutLog.LogError($"record {i}");
        // The local function has the same name as the Button type. Inside the angle brackets the
        // name means the type, and in a call it means the function.
        Button Button(string name) => root.Find(name)!.SceneObject.GetComponent<Button>()!;
        // The board opens with the slider at the start, so the text begins at record 0.
        Button("Button").OnClick.Invoke();
        Assert.True(log.IsLogBoardShown);
        Assert.True(root.Find("Slider")!.SceneObject.ActiveSelf);
        Assert.StartsWith("<color=\"red\">[Error] record 0</color>", board.ShownText, StringComparison.Ordinal);

        // The slider scrolls: at 0.5 the board starts at record 50.
        root.GetComponentInChildren<Slider>(true)!.Value = 0.5f;
        Assert.StartsWith("<color=\"red\">[Error] record 50</color>", board.ShownText, StringComparison.Ordinal);

        // The 100 records came from LogError and are still waiting in the temporary list; this
        // button writes them out and empties it.
        Button("SaveButton").OnClick.Invoke();
        log.Flush();
        Assert.Contains("[Error] record 99\n", ReadShared(log.FilePath!));
        Assert.Empty(OutLog.LogTempRecords);

        // Clearing also puts the slider back to 0, from the 0.5 set above.
        Button("ClearButton").OnClick.Invoke();
        Assert.Empty(OutLog.LogRecords);
        Assert.Equal("", board.ShownText);
        Assert.Equal(0f, root.GetComponentInChildren<Slider>(true)!.Value);

        log.ToggleLogBoard();
        Assert.False(log.IsLogBoardShown);
        log.EnableLogBoard(true);
        Assert.True(log.IsLogBoardShown);
        EngineObject.DestroyImmediate(host);
    }

    [Fact]
    public void AReleaseBuildGetsNoBoardAndTheBoardCallsDoNothing()
    {
        // The development flag is not set here, so Board stays null, and the two calls below must
        // cope with that without throwing.
        OutLog log = new SceneObject("log host").AddComponent<OutLog>();
        Assert.Null(log.Board);
        log.EnableLogBoard(true);
        log.ToggleLogBoard();
        Assert.False(log.IsLogBoardShown);
        EngineObject.DestroyImmediate(log);
    }
}
