/*
 * Drives the bug report agent through Lua scripts, and the crash reporter beneath it directly,
 * then checks the report files in the crash folder under the test's data directory. A strategy has
 * to be selected before other operations, and Init has to run on that strategy before a report is
 * written. Strategy 0 is a dummy that writes nothing, while strategy 1 leaves one JSON file per
 * report.
 */
using System.Text.Json.Nodes;
using Brisle;
using Framework.Plugin;
using Framework.Plugin.Desktop;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class BugReportAgentTests : NetTestBase
{
    private const string B = "local B = Framework.Plugin.BugReportAgent\n";

    private string CrashFolder => Path.Combine(DataDir, "crash");

    [Fact]
    public void AnOperationBeforeAnySelectionIsAScriptError()
    {
        var e = Assert.Throws<LuaException>(() => Run(B + "B.Init('key')"));
        Assert.Contains("BugReportAgent.Init: InvalidOperationException: no strategy is selected", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EmptyDefaultsAreConfiguredAsNone()
    {
        Run(B + "B.SetStrategy(1); B.ConfigCrashReporter(1, 2, 5, '', '1.0', '')");
        // The two empty strings come back as null, while the third argument, 5, comes back as the
        // long in the last place.
        Assert.Equal((null, "1.0", null, 5L), CrashReporter.Defaults);
    }

    [Fact]
    public void AReportIsOneJsonFileWithTheSetValuesAndWithoutTheKey()
    {
        const string key = "s3cr3t-app-key";
        Run(B + $"B.SetStrategy(1); B.Init('{key}'); B.SetUserId('u7'); B.SetScene(12); B.AddSceneData('map', 'forest')\n" +
            "B.ConfigCrashReporter(1, 2, 5, 'store', '1.0', ''); B.ReportException('NilError', 'attempt to index nil', 'stack:1')");

        string file = Assert.Single(Directory.GetFiles(CrashFolder));
        Assert.Empty(Directory.GetFiles(CrashFolder, "*.tmp"));
        string text = File.ReadAllText(file);
        JsonNode report = JsonNode.Parse(text)!;
        Assert.Equal(("NilError", "attempt to index nil", "stack:1", "u7", 12, "forest", "store", "1.0"),
            ((string)report["name"]!, (string)report["message"]!, (string)report["stackTrace"]!, (string)report["userId"]!,
             (int)report["sceneId"]!, (string)report["sceneData"]!["map"]!, (string)report["channel"]!, (string)report["version"]!));
        // The key went in through Init, so neither the report text nor any log message may repeat
        // it.
        Assert.DoesNotContain(key, text, StringComparison.Ordinal);
        Assert.DoesNotContain(Messages, m => m.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void TheFolderKeepsTheNewestFiftyReports()
    {
        BugReportAgent.SetStrategy(1);
        BugReportAgent.Init("k");
        var files = new List<string>();
        // With three reports over the limit, E0, E1 and E2 have to be gone at the end.
        for (int i = 0; i < CrashReporter.MaxReports + 3; i++)
            files.Add(CrashReporter.ReportException("E" + i, "m", "s")!);

        string[] kept = Directory.GetFiles(CrashFolder);
        Assert.Equal(CrashReporter.MaxReports, kept.Length);
        // Both sides are sorted because directory listing order is not guaranteed; the comparison
        // needs ReportException to return the full path of the file it wrote.
        Assert.Equal(files.Skip(3).Order(StringComparer.Ordinal), kept.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheDummyAndAReportBeforeInitWriteNothing()
    {
        // The Init given to strategy 0 does not count for strategy 1, so the second report is
        // dropped and logged.
        Run(B + "B.SetStrategy(0); B.Init('k'); B.ReportException('E', 'm', 's'); B.SetStrategy(1); B.ReportException('E', 'm', 's')");
        Assert.False(Directory.Exists(CrashFolder) && Directory.GetFiles(CrashFolder).Length > 0);
        Assert.Contains(Messages, m => m.Contains("reporting was not started", StringComparison.Ordinal));
    }
}
