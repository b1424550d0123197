/*
 * Checks how fallback fonts are looked up by file name and how a missing one is reported.
 * SystemFonts keeps its folder list in static state, so the constructor saves that list, points it
 * at an empty temporary directory and starts collecting warnings. Dispose puts everything back in
 * place for tests that run later.
 */
using Gorsel.Engine.Core;
using Gorsel.Engine.UI.Fonts;

namespace Gorsel.Engine.Tests.UI.Fonts;

public sealed class SystemFontsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gorsel-fonts-").FullName;
    private readonly List<string> _saved;
    private readonly List<string> _warnings = [];
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action<string, string, LogType> _onLog;

    public SystemFontsTests()
    {
        // ToList copies the folders; a plain reference would be emptied by the Clear that follows.
        _saved = SystemFonts.Folders.ToList();
        SystemFonts.Folders.Clear();
        SystemFonts.Folders.Add(_dir);
        SystemFonts.ResetReports();
        _onLog = (m, _, t) => { if (t == LogType.Warning) _warnings.Add(m); };
        EngineLog.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        SystemFonts.Folders.Clear();
        foreach (var f in _saved)
            SystemFonts.Folders.Add(f);
        SystemFonts.ResetReports();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void TheInstalledChainCoversLatinThaiAndCjkInThatOrder()
    {
        // This test needs the real folders, so it undoes the constructor's swap and depends on the
        // fonts being installed.
        SystemFonts.Folders.Clear();
        foreach (var f in _saved)
            SystemFonts.Folders.Add(f);
        var found = SystemFonts.DefaultChain.Select(SystemFonts.Find).ToList();

        Assert.All(found, Assert.NotNull);
        Assert.EndsWith("NotoSans-Regular.ttf", found[0]);
        Assert.EndsWith("wqy-microhei.ttc", found[^1]);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void ALinkIsFoundByItsFileNameInAnyFolderBelow()
    {
        var nested = Directory.CreateDirectory(Path.Combine(_dir, "truetype", "wqy")).FullName;
        // An empty file is enough, since the lookup goes by name and does not parse the font.
        File.WriteAllBytes(Path.Combine(nested, "wqy-microhei.ttc"), []);
        var cjk = SystemFonts.DefaultChain.Single(s => s.Script == "CJK");

        Assert.Equal(Path.Combine(nested, "wqy-microhei.ttc"), SystemFonts.Find(cjk));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void AMissingLinkIsReportedOnceWithThePackageToInstall()
    {
        var cjk = SystemFonts.DefaultChain.Single(s => s.Script == "CJK");

        // Both lookups fail, yet the list must hold a single warning.
        Assert.Null(SystemFonts.Find(cjk));
        Assert.Null(SystemFonts.Find(cjk));

        var warning = Assert.Single(_warnings);
        Assert.StartsWith("FONT: no CJK font found (", warning);
        Assert.Contains("wqy-microhei.ttc", warning);
        Assert.Contains("Install fonts-wqy-microhei.", warning);
    }
}
