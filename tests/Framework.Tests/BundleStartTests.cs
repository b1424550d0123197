/*
 * Runs the start-up chain from package files to running scripts, and breaks single files to see
 * where it stops. Each test gets its own copy of the built package, registers the log entries it
 * expects, creates a steward and steps the host until a log message appears or the application
 * quits. Results are read mostly from the log, the list of conversion steps and the steward's
 * current step. Paths, preferences and the Lua module are shared static state, so resources are
 * reset before and after each test.
 */
using Gorsel.Framework.Tests.Resource;
using Framework;
using Framework.Localization;
using Framework.Lua;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests;

/// <summary>The bundle-mode start-up chain over the built sample package, with no hot update.</summary>
public sealed class BundleStartTests : StewardTestBase, IClassFixture<BuiltSamplePackage>
{
    // The splash alone lasts 1.5 s of game time.
    private const int StartFrames = 600;

    /// <summary>
    /// Copies the package because the built folder is shared and many tests delete or rewrite
    /// files. The preference has to be set before GameConfig.Initialize, so that the configuration
    /// is set up for bundle mode.
    /// </summary>
    public BundleStartTests(BuiltSamplePackage package)
    {
        ResetResources();
        SamplePackage.CopyFolder(package.Folder, PackageDir);
        // Loose scripts that must never run: a bundle-mode start does not read loose files.
        WriteScript("Init.lua", "error('a loose Init.lua was read')");
        // Points the loose-script folder at the failing Init.lua, so a start that wrongly read
        // loose files would raise its error instead of passing unnoticed.
        LuaConst.LooseLuaDir = ScriptDir;
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 1);
        GameConfig.Initialize();
    }

    private string Bundles => PathUtils.GetDir(ProviderType.App);

    /// <summary>
    /// The start counts as done once the scripts log their own start message. The log keeps growing
    /// over a reload, so this stays true afterwards; tests that reload count messages instead.
    /// </summary>
    private bool Started() => Messages.Any(m => m.Contains("Game.OnGameStart", StringComparison.Ordinal));

    private int Count(string fragment) => Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public override void Dispose()
    {
        base.Dispose();
        ResetResources();
    }

    [Fact]
    public void TheSampleGameStartsFromThePackagesScriptBundles()
    {
        Steward steward = CreateSteward();
        Assert.True(Host.RunUntil(Started, StartFrames), string.Join("\n", Messages));
        Host.RunFrame();

        Assert.Equal(1, Count("names no version server; patching is off"));
        Assert.Equal(1, Count(BuiltSamplePackage.Marker));
        Assert.Contains(Messages, m => m.Contains("Init.lua: release build, scripts from bundles", StringComparison.Ordinal));
        // Compares the full list in order, so a step that is added, lost or moved fails here.
        Assert.Equal(["tavel_entry", "start_first", "lua_preinit", "splash_start", "splash_end", "create_patch_ui", "headcode", "lua_start"], ConversionSteps());
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
        Assert.True(LuaFileUtils.Instance.BeZip);
        Assert.Contains("game", LuaFileUtils.Instance.ZipMap.Keys);
        // The file table serves everything from the package, and lookups may use the patch folder again.
        Assert.True(PathUtils.inited);
        Assert.False(PathUtils.ignoreDocMode);
        Assert.Equal(ProviderType.App, PathUtils.GetResFileInfo("lua64/lua.luabundle.k").providerType);
        Assert.True(AssetLoader.isManifestLoaded);
        Assert.NotNull(LocalizationManager.Instance.translateDic);
        Assert.Equal("70", steward.CurrentStep);
        Assert.False(steward.StartUpFlag);
        Assert.False(Steward.IsGameStopped);
        // The stage scene comes from its own scene bundle.
        Assert.True(Host.RunUntil(() => Count("[lua] Stage: the stage is up") == 1, StartFrames), string.Join("\n", Messages));
        Assert.NotNull(Gorsel.Engine.Scene.SceneManager.GetSceneByName("start"));
        Assert.NotNull(Gorsel.Engine.Scene.SceneObject.Find("Pedestal"));
    }

    [Fact]
    public void AReloadStartsTheScriptsAgainFromTheBundlesWithoutTheSplash()
    {
        Steward steward = CreateSteward();
        Assert.True(Host.RunUntil(Started, StartFrames));
        // Keeps the first script state, because after the reload the module holds another one and
        // the disposal could no longer be checked.
        Brisle.LuaState first = LuaModule.Instance.MainState!;

        steward.RereloadGame();
        // Waits for two messages in total: the first start has already logged one.
        Assert.True(Host.RunUntil(() => Count("Game.OnGameStart: frame rate") == 2, StartFrames), string.Join("\n", Messages));

        Assert.True(first.IsDisposed);
        Assert.Equal(2, Count(BuiltSamplePackage.Marker));
        // The splash step stays at one while headcode reaches two, so the reload enters the chain
        // after the splash.
        Assert.Equal(1, ConversionSteps().Count(s => s == "splash_start"));
        Assert.Equal(2, ConversionSteps().Count(s => s == "headcode"));
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// Steps 20 and 31 differ in how often they are tried, so each row carries its own number, from
    /// which the expected count of retry questions is worked out.
    /// </summary>
    public static TheoryData<string, string?, string, int> BrokenPackageFiles => new()
    {
        // file, its new text (null: removed), the step that fails, its tries
        { "patch_info", null, "20", 4 },
        { "patch_version", null, "20", 4 },
        { "patch_version", "rvn\tluaRvn\n", "20", 4 },
        { "windows", null, "31", 2 },
        { "windows", "not a bundle", "31", 2 },
        { "bundle_pack_info.txt", null, "31", 2 },
    };

    [Theory]
    [MemberData(nameof(BrokenPackageFiles))]
    public void ABrokenPackageFileReloadsOnceAndThenStopsAtItsStep(string file, string? text, string step, int tries)
    {
        ExpectLog("the game cannot start");
        ExpectLog("failed on its last try");
        // Which loads fail on the way depends on the broken file.
        ExpectAnyLog();
        string path = Path.Combine(Bundles, file);
        if (text == null)
            File.Delete(path);
        else
            File.WriteAllText(path, text);
        // Leaves a file in the patch folder before the start; its absence at the end proves that
        // the reload cleared that folder.
        string marker = Path.Combine(PathUtils.GetDir(ProviderType.Patch), "stale.k");
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "left by an earlier run");

        Steward steward = CreateSteward();
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 400), string.Join("\n", Messages));

        // Before the patch canvas the dialogs confirm themselves: every try, the clear and reload, every try again.
        Assert.Equal(2 * (tries - 1), Count($"step \"{step}\" failed; asking to retry"));
        // With 4 tries, each round asks three times, six in all, and its fourth failure ends the
        // round: the first round with this warning, the second with the error below. With 2 tries
        // there are two questions in all.
        Assert.Single(Log, l => l.Type == LogType.Warning && l.Message.Contains($"step \"{step}\" failed on its last try", StringComparison.Ordinal));
        Assert.Single(Log, l => l.Type == LogType.Error && l.Message.Contains($"start-up step \"{step}\" failed through all its tries again after a reload", StringComparison.Ordinal));
        Assert.False(File.Exists(marker));
        Assert.Equal(step, steward.CurrentStep);
        Assert.True(Steward.IsGameStopped);
        // These steps fail before any script runs, so the module may not have been created at all;
        // HasInstance is therefore asked first.
        Assert.False(LuaModule.HasInstance && LuaModule.Instance.MainState != null);
        Assert.False(Started());
    }

    /// <summary>
    /// Both texts are valid JSON, but only an object can serve as a table from id to text; the
    /// array has to fail the step.
    /// </summary>
    [Theory]
    [InlineData("{\"1001\": \"Hello\"}", true)]
    [InlineData("[\"not\", \"an object\"]", false)]
    public void TheBaseAssetStepLoadsTheTranslationTableOfTheCurrentLanguage(string table, bool starts)
    {
        if (!starts)
        {
            ExpectLog("the game cannot start");
            ExpectLog("failed on its last try");
            ExpectLog("step \"31\" failed");
        }
        string name = "config/localization/" + LocalizationManager.Instance.currentLanguage;
        File.WriteAllText(Path.Combine(Bundles, name), table);
        string listPath = Path.Combine(Bundles, Steward.PackageFileListName);
        PatchInfo list = PatchInfo.Parse(File.ReadAllText(listPath))!;
        // The new file is entered in the package's file list with its hash and size. The text is
        // plain ASCII, so its character count equals its size in bytes: 17 for the first table.
        list.AddItem(name, new PatchInfoItem(TestLists.Md5(table), table.Length));
        File.WriteAllText(listPath, list.Dump());

        Steward steward = CreateSteward();
        // Waits for either outcome, so the failing case ends when the application quits and does
        // not use up all its frames.
        Assert.True(Host.RunUntil(() => Started() || Application.IsQuitting, StartFrames), string.Join("\n", Messages));

        Assert.Equal(starts, Started());
        if (starts)
        {
            Assert.Equal("Hello", LocalizationManager.Instance.GetTransStr(1001));
            Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
        }
        else
        {
            Assert.Equal("31", steward.CurrentStep);
            // The error has to name the table as well as the step, so that the log shows which
            // file was wrong.
            Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("step \"31\" failed", StringComparison.Ordinal) && l.Message.Contains(name, StringComparison.OrdinalIgnoreCase));
            Assert.Single(Log, l => l.Type == LogType.Error && l.Message.Contains("start-up step \"31\" failed through all its tries again", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AStepThatFailsOnceGoesOnWithTheNextTry()
    {
        ExpectLog("PkgPatchVersion Error");
        string versionTable = Path.Combine(Bundles, Steward.PackageVersionTableName);
        byte[] bytes = File.ReadAllBytes(versionTable);
        // The version table is missing only for the first try. The run stops at the first retry
        // question, the file is put back, and the next try reads it.
        File.Delete(versionTable);
        CreateSteward();
        Assert.True(Host.RunUntil(() => Count("step \"20\" failed; asking to retry") == 1, 5));
        File.WriteAllBytes(versionTable, bytes);

        Assert.True(Host.RunUntil(Started, StartFrames), string.Join("\n", Messages));
        Assert.Equal(1, Count("step \"20\" failed; asking to retry"));
        // The one entry above plain log level belongs to the failed try; the successful one adds
        // no more.
        Assert.Single(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void AFailedStepEndsTheChainEvenWhenTheGameHadStoppedBefore()
    {
        ExpectLog("the game cannot start");
        ExpectLog("failed on its last try");
        ExpectLog("could not be read");
        Steward steward = CreateSteward();
        Assert.True(Host.RunUntil(Started, StartFrames));
        // Stopping first means the game already counts as stopped when the reload's step fails,
        // and that failure must still end the chain.
        steward.StopGame();
        File.Delete(Path.Combine(Bundles, Steward.PackageFileListName));

        steward.RereloadGame();
        Assert.True(Host.RunUntil(() => Count("failed through all its tries again") == 1, StartFrames), string.Join("\n", Messages));
        // Five more frames give a chain that wrongly went on time to show itself before the
        // checks.
        Host.RunFrames(5);

        Assert.Null(LuaModule.Instance.MainState);
        // Only the first start logged this message; the failed reload never reached the scripts.
        Assert.Equal(1, Count("Game.OnGameStart: frame rate"));
    }

    [Fact]
    public void MissingExpansionFilesTheTableAnnouncesAreReportedAndTheGameStillStarts()
    {
        // The table has a header line, an empty line and one row with 1 in both columns, rvn and
        // obb. That row announces expansion files, and none are in the package.
        File.WriteAllText(Path.Combine(Bundles, Steward.PackageVersionTableName), "rvn\tobb\t\n\t\t\n1\t1\t\n");
        CreateSteward();
        Assert.True(Host.RunUntil(Started, StartFrames), string.Join("\n", Messages));
        Assert.Contains("obb_init", ConversionSteps());
        Assert.Equal(1, Count("patch|no_obb"));
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrDamagedScriptBundleStopsTheStartCleanly(bool damaged)
    {
        ExpectLog("the game cannot start");
        ExpectLog("ASSETS: Bundle");
        ExpectLog("failed to open");
        string bundle = Path.Combine(Bundles, "lua64", "lua.luabundle.k");
        // The damaged case leaves a 600-byte file with no bundle content in place, so the file is
        // found but cannot be opened. Both cases must end with the same two errors.
        if (damaged)
            File.WriteAllBytes(bundle, new byte[600]);
        else
            File.Delete(bundle);

        CreateSteward();
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 200), string.Join("\n", Messages));

        // The loader names the file, then one line says why the start ends; no stack traces.
        var errors = Log.Where(l => l.Type is LogType.Error or LogType.Exception).ToList();
        Assert.True(errors.Count == 2 && errors.All(e => e.Type == LogType.Error), string.Join("\n", errors));
        Assert.Contains("lua.luabundle.k", errors[0].Message, StringComparison.Ordinal);
        var line = errors[1];
        Assert.Contains("the game cannot start", line.Message, StringComparison.Ordinal);
        Assert.Contains("lua64/lua.luabundle.k did not load", line.Message, StringComparison.Ordinal);
        Assert.True(Steward.IsGameStopped);
        Assert.False(LuaModule.Instance.HasInitCompleted);
        // Neither the bundled entry script nor the loose one ran: a script bundle that does not
        // load is not replaced by loose files.
        Assert.Equal(0, Count(BuiltSamplePackage.Marker));
        Assert.False(Started());
        Assert.DoesNotContain(Messages, m => m.Contains("a loose Init.lua was read", StringComparison.Ordinal));
    }
}
