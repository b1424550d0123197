/*
 * Runs the sample game through a start, a reload and the opening of a second panel, once for each
 * asset source, and judges it by the log and by the panels still alive. The source is decided by
 * what lies in the package folder and by a stored preference, so both are set up before the
 * Steward is created. Game starts are recognised by a log line, which is also how the test knows
 * that a reload has finished. With loose files no panel can appear, and the expected counts and
 * errors change accordingly.
 */
using Framework;
using Framework.Localization;
using Framework.Lua;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests;

/// <summary>
/// The sample game started in each of the three places its assets can come from, reloaded with
/// panels open, then opening panels again.
/// </summary>
public sealed class AssetSourceStartTests : StewardTestBase, IClassFixture<BuiltSamplePackage>
{
    private const string LobbyTemplate = "ui/Lobby/LobbyMain.prefab";
    private readonly BuiltSamplePackage _package;

    /// <summary>
    /// xUnit makes a new instance of this class for each row but hands all of them the same
    /// fixture, so the sample package is built once and only copied from here on.
    /// </summary>
    public AssetSourceStartTests(BuiltSamplePackage package)
    {
        _package = package;
        ResetResources();
    }

    public override void Dispose()
    {
        base.Dispose();
        ResetResources();
    }

    /// <summary>
    /// The log is not cleared by a reload, so this gives 1 after the first start and 2 after the
    /// reload.
    /// </summary>
    private int Starts() => Messages.Count(m => m.Contains("Game.OnGameStart: frame rate", StringComparison.Ordinal));

    private static int LivePanels()
    {
        if (!UIFactory.HasInstance)
            return 0;
        int live = 0;
        for (int id = 1; id <= UIFactory.Instance.LastId; id++)
        {
            // Ids of closed panels stay within the range, so a missing entry, a missing controller
            // and a destroyed one are all passed over.
            if (UIFactory.Instance.GetUI(id)?.Controller is { } controller && EngineObject.IsAlive(controller))
                live++;
        }
        return live;
    }

    private int TemplateErrors(string template) =>
        Log.Count(l => l.Type == LogType.Error && l.Message.Contains(template, StringComparison.Ordinal));

    public static TheoryData<AssetSource> Sources => new() { AssetSource.LooseFiles, AssetSource.PackageBundles, AssetSource.Bundles };

    [Theory]
    [MemberData(nameof(Sources))]
    public void AReloadWithPanelsOpenOpensThemAgainFromTheSamePlace(AssetSource source)
    {
        // The test checks its own log line by line.
        ExpectAnyLog();
        // For loose files the package folder stays empty; that, and not the preference, separates
        // this case from PackageBundles, as both store 0.
        if (source != AssetSource.LooseFiles)
            SamplePackage.CopyFolder(_package.Folder, PackageDir);
        LuaConst.LooseLuaDir = SampleScripts.Folder();
        // The preference has to be written before Initialize, which reads it.
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, source == AssetSource.Bundles ? 1 : 0);
        GameConfig.Initialize();
        bool panels = source != AssetSource.LooseFiles;

        Steward steward = CreateSteward();
        Assert.True(Host.RunUntil(() => Starts() == 1, 600), string.Join("\n", Messages));
        Host.RunFrame();
        Assert.Equal(source, ResourceModule.AssetSource);
        LuaModule.Instance.MainState!.DoString("require('ui.Lobby').OpenSecond()");
        Assert.Equal(panels ? 2 : 0, LivePanels());

        steward.RereloadGame();
        Assert.True(Host.RunUntil(() => Starts() == 2, 600), string.Join("\n", Messages));
        Host.RunFrame();
        Assert.Equal(source, ResourceModule.AssetSource);
        // Only the lobby comes back by itself. The second panel was opened by the script call
        // above and needs that call again to make 2.
        Assert.Equal(panels ? 1 : 0, LivePanels());
        LuaModule.Instance.MainState!.DoString("require('ui.Lobby').OpenSecond()");
        Assert.Equal(panels ? 2 : 0, LivePanels());

        if (panels)
        {
            // The colour table came with the package, and the lobby's title takes its colour by id.
            var title = UIFactory.Instance.GetUI(UIFactory.Instance.LastId - 1)!.Controller!.GetCom(1, "Title") as Gorsel.Engine.UI.Graphics.Text;
            // The lobby is found at LastId - 1 because OpenSecond has just taken the newest id.
            Assert.Equal(UIFactory.Instance.GetColor(1)!.Color, title!.Color);
            Assert.Equal(3, UIFactory.Instance.Colors.Count);
            // ExpectAnyLog switched off the check at the end of the test, so warnings and errors
            // have to be ruled out here.
            Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
        }
        else
        {
            // Without a built package nothing can serve a template: each creation says so, once.
            Assert.Equal(2, TemplateErrors(LobbyTemplate));
            // Two errors per template: one attempt before the reload and one after it.
            Assert.Equal(2, TemplateErrors("ui/Lobby/LobbySecond.prefab"));
        }
    }
}
