/*
 * Checks how Lua code run through the main state sees Framework.OutLog, once in a release build
 * and once in a development build. Both tests follow the same order: UseLooseScripts, the build
 * flag where it is wanted, StartGame, and then chunks passed to Run. The development test reads
 * the static record lists and the log file after Flush.
 */
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests;

/// <summary>The console log as a running game's scripts meet it.</summary>
public sealed class OutLogScriptTests : StewardTestBase
{
    /// <summary>
    /// MainState is dereferenced unchecked, so StartGame has to come first.
    /// </summary>
    private static object?[] Run(string chunk) => LuaModule.Instance.MainState!.DoString(chunk, "test");

    [Fact]
    public void AReleaseBuildsScriptsReadNoConsoleLogAndNoFileIsMade()
    {
        UseLooseScripts();
        StartGame();
        object?[] r = Run("return Framework.OutLog.Instance");
        Assert.Null(r[0]);
        Assert.Null(OutLog.Live);
        Assert.False(Directory.Exists(OutLog.LogFolder) && Directory.GetFiles(OutLog.LogFolder).Length > 0);
    }

    [Fact]
    public void ADevelopmentBuildKeepsTheNewestRecordsInMemoryAndEveryLineInTheFile()
    {
        UseLooseScripts();
        Debug.isDebugBuild = true;
        StartGame();
        // Half as many lines again as the cap, so the lists must drop old records.
        int lines = OutLog.MaxRecords + OutLog.MaxRecords / 2;
        Run($$"""
            local log = Framework.OutLog.Instance
            for i = 1, {{lines}} do
                Framework.OutLog.LogError("script step " .. i)
            end
            log:SaveTempLog()
            for i = 1, {{lines}} do
                Framework.Tools.LuaToolkit.LogEx("line " .. i)
            end
            """);
        OutLog log = OutLog.Live!;
        log.Flush();

        // Trimming may lag by up to a tenth of the cap, hence a range and not an exact count.
        Assert.InRange(OutLog.LogRecords.Count, OutLog.MaxRecords, OutLog.MaxRecords + OutLog.MaxRecords / 10);
        Assert.EndsWith("line " + lines, OutLog.LogRecords[^1], StringComparison.Ordinal);
        string file = OutLogTests.ReadShared(log.FilePath!);
        string[] fileLines = file.Split('\n');
        Assert.Equal(lines, fileLines.Count(l => l.StartsWith("[Error] script step ", StringComparison.Ordinal)));
        Assert.Contains("line 1\n", file);
        Assert.Contains($"line {lines}\n", file);

        // Unsaved records beyond the cap reach the file early instead of being lost.
        Run($"for i = 1, {lines} do Framework.OutLog.LogError('unsaved ' .. i) end");
        Assert.InRange(OutLog.LogTempRecords.Count, OutLog.MaxRecords, OutLog.MaxRecords + OutLog.MaxRecords / 10);
        Assert.EndsWith("unsaved " + lines, OutLog.LogTempRecords[^1], StringComparison.Ordinal);
        Run("Framework.OutLog.Instance:SaveTempLog()");
        log.Flush();
        Assert.Equal(lines, OutLogTests.ReadShared(log.FilePath!).Split('\n').Count(l => l.StartsWith("[Error] unsaved ", StringComparison.Ordinal)));
    }
}
