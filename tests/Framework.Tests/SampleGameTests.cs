/*
 * Starts the sample game from its loose Lua scripts over a private copy of the built package and
 * follows it through start, stage loading, effects, buttons, reload and quit. Each test calls
 * UseSampleScripts before StartGame, then steps the host by frames and waits for log messages or
 * scene objects. The Lua side is seen mainly through Messages, which keeps growing across reloads,
 * so counts there cover all starts of a test. The tests also end by requiring that nothing but
 * plain log entries was written.
 */
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests;

/// <summary>The sample game's own entry scripts (content/lua) run through the real start-up, over its built package.</summary>
public sealed class SampleGameTests : StewardTestBase, IClassFixture<BuiltSamplePackage>
{
    // A development start as `./run` makes it: loose scripts over the built package's bundles.
    public SampleGameTests(BuiltSamplePackage package)
    {
        // xUnit shares one package among the tests of this class, so each test works on its own
        // copy.
        SamplePackage.CopyFolder(package.Folder, PackageDir);
    }

    /// <summary>
    /// Must run before StartGame. The preference is stored before GameConfig.Initialize, so that
    /// initialising already finds loading from bundles turned off.
    /// </summary>
    private void UseSampleScripts()
    {
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        LuaConst.LooseLuaDir = SampleScripts.Folder();
    }

    /// <summary>
    /// Gives the position of the first message that holds the fragment, or -1 when none does.
    /// </summary>
    private int IndexOf(string fragment) => Messages.ToList().FindIndex(m => m.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Follows one run from the entry script to the stop, with the escape key and a quit request on
    /// the way, and checks the order by positions in the log.
    /// </summary>
    [Fact]
    public void StartBackKeyAndWindowCloseLogTheWholeLife()
    {
        UseSampleScripts();
        StartGame();
        var input = new ScriptedInput();
        Input.Source = input;
        input.TapKey(Key.Escape);
        Host.RunFrames(2);
        // Carries the run past its first second, so that the "running for a second" message is
        // logged before the quit request.
        Host.RunFrames(70);
        Assert.True(Application.Quit());
        // The stop is looked for after one more frame, not straight after Quit returns.
        Host.RunFrame();

        string[] order =
        [
            "conversion|tavel_entry", "conversion|lua_preinit", "Init.lua: OnLuaInit", "conversion|lua_start",
            "Game.OnGameStart", "Game.OnBackPressed", "Game: running for a second", "Game: quit requested", "Game.OnGameStop",
        ];
        // Starting at -1 also catches a missing first step: IndexOf gives -1, and -1 > -1 is
        // false. A later step that is missing fails in the same way.
        int last = -1;
        foreach (string step in order)
        {
            int at = IndexOf(step);
            Assert.True(at > last, $"'{step}' missing or out of order:\n" + string.Join("\n", Messages));
            last = at;
        }
        // The order check looks only at first occurrences, so a second stop would pass it; this
        // line rules that out.
        Assert.Single(Messages, m => m.Contains("Game.OnGameStop", StringComparison.Ordinal));
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void TheStageSceneLoadsWithATurningPedestalAndLoadsAgainAfterAReload()
    {
        UseSampleScripts();
        Steward steward = StartGame();
        Assert.True(Host.RunUntil(() => StageLoads() == 1, 300), string.Join("\n", Messages));
        // Kept across the reload, so that this very object can later be shown to be destroyed.
        var firstPedestal = Pedestal();
        // The lobby's intro runs the game clock at half speed for its first second: 120 frames are one second of game time.
        Host.RunFrames(120);
        Assert.NotEqual(0f, firstPedestal.Transform.LocalEulerAngles.Y);
        // The banner's texture repeats and scrolls along it.
        var banner = SceneObject.Find("Banner3D")!.GetComponent<global::Framework.Render.UVScroll>()!;
        Assert.True(banner.isPlaying);
        // An offset of at least 0.2 shows that the banner has really moved and is not merely
        // marked as playing.
        Assert.InRange(banner.CurrentMainOffset.X, 0.2f, 1f);
        var texture = banner.GetComponent<Gorsel.Engine.Rendering.MeshRenderer>()!.Material!.GetTexture("_MainTex")!;
        Assert.Equal(Gorsel.Engine.Assets.TextureWrapMode.Repeat, texture.WrapMode);

        steward.RereloadGame();
        // The log is not emptied by the reload, so the second load brings the count to 2, not back
        // to 1.
        Assert.True(Host.RunUntil(() => StageLoads() == 2, 300), string.Join("\n", Messages));
        Host.RunFrames(120);

        // The first start's stage went with the reset: one stage, the new one, turning with one turner.
        Assert.True(firstPedestal.IsDestroyed);
        var pedestal = Pedestal();
        // Goes through the loaded scenes by index, since finding one pedestal by name would not
        // reveal a second "start" scene left beside it.
        Assert.Equal(1, Enumerable.Range(0, SceneManager.SceneCount).Count(i => SceneManager.GetSceneAt(i).Name == "start"));
        Assert.Equal("start", pedestal.Scene.Name);
        Assert.NotEqual(0f, pedestal.Transform.LocalEulerAngles.Y);
        var turners = new List<global::Framework.Render.AutoRotate>();
        pedestal.GetComponents(turners);
        // Two AutoRotate components would still turn the pedestal and pass the angle check, so the
        // number is checked separately.
        Assert.Single(turners);
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// Runs three starts with a reload after the first and the second. For each one it waits for
    /// the music channel, gives the game three more frames, and then looks at all channels.
    /// </summary>
    [Fact]
    public void TheSoundChannelsOfTheGameStartAreThereAgainAfterEachReload()
    {
        UseSampleScripts();
        Steward steward = StartGame();
        for (int start = 1; start <= 3; start++)
        {
            // The reload destroys the channels, and the restarted game makes them again in the same frame.
            Assert.True(Host.RunUntil(() => global::Framework.AudioSystem.AudioHub.GetAudioSource(global::Framework.AudioSystem.AudioType.Music) is not null, 300), $"start {start}: no music channel");
            Host.RunFrames(3);
            // Going over the enum's values brings a newly added channel type into the check
            // without an edit here.
            foreach (global::Framework.AudioSystem.AudioType type in Enum.GetValues<global::Framework.AudioSystem.AudioType>())
                Assert.True(global::Framework.AudioSystem.AudioHub.GetAudioSource(type) is not null, $"start {start}: no {type} channel");
            Assert.True(global::Framework.AudioSystem.AudioHub.HasMusic(), $"start {start}: the lobby's music does not play");
            // No reload after the third start, since nothing would check its result.
            if (start < 3)
                steward.RereloadGame();
        }
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void TheAuraLoopsOnThePedestalAndTheCoinButtonBurstsWithItsGlintsFromQualityOne()
    {
        UseSampleScripts();
        StartGame();
        Assert.True(Host.RunUntil(() => Messages.Any(m => m.Contains("[lua] Stage: the aura plays", StringComparison.Ordinal)), 300), string.Join("\n", Messages));
        var aura = Pedestal().GetComponentInChildren<global::Framework.EffectSystem.EffectController>()!;
        Assert.Equal("effects/stage/aura.prefab", aura.EffectPath);
        // The length of -1 belongs to an effect that does not end by itself: after 120 more frames
        // it is still on and has live particles.
        Assert.Equal(-1f, aura.Length);
        Host.RunFrames(120);
        Assert.True(aura.IsOn());
        Assert.True(aura.GetComponentInChildren<Gorsel.Engine.Particles.ParticleSystem>()!.ParticleCount > 0);

        SceneObject button = SceneObject.Find("BtnCoins") ?? throw new InvalidOperationException("no coin button");
        var player = button.Transform.Find("CoinFx")!.SceneObject.GetComponent<global::Framework.EffectSystem.LazyEffectPlayer>()!;
        // One quality on each side of the condition below: at 0 the child Level_1 must be
        // inactive, at 2 active.
        foreach (int quality in new[] { 0, 2 })
        {
            // Set before the click, so that the burst is played under the new quality.
            global::Framework.Settings.GameQualitySettings.SetGameQuality(quality);
            button.GetComponent<Gorsel.Engine.UI.Selectables.Button>()!.OnClick.Invoke();
            Host.RunFrames(2);
            var burst = player.EffController!;
            Assert.True(burst.IsOn());
            Assert.Same(player.Transform, burst.Transform.Parent);
            Assert.Equal(quality > 0, burst.Transform.Find("Level_1")!.SceneObject.ActiveSelf);
            // Over the lobby's canvas (order 10): the burst's own orders plus the canvas order.
            Assert.Equal(10, player.SortingOrder);
            // 15 is the canvas order 10 plus the 5 that the first mesh has of its own.
            Assert.Equal(15, burst.RootPlayControl!.ChildMeshList[0].SortingOrder);
        }
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// Each button is a toggle: the first click brings its piece in, the second destroys it.
    /// Loading takes frames, so the test waits for the result before it goes on.
    /// </summary>
    [Fact]
    public void TheGardenButtonLoadsTheLightMappedPieceAndTheShowcaseButtonPutsTheHeroOnItsStage()
    {
        UseSampleScripts();
        StartGame();
        Assert.True(Host.RunUntil(() => StageLoads() == 1, 300), string.Join("\n", Messages));
        Assert.Equal("garden_lightmap.png", Gorsel.Engine.Rendering.LightmapSettings.GetColor(0)!.Name);

        Click("BtnGarden");
        Assert.True(Host.RunUntil(() => SceneObject.Find("Lawn") != null, 300), string.Join("\n", Messages));
        SceneObject lawn = SceneObject.Find("Lawn")!;
        var renderer = lawn.GetComponent<Gorsel.Engine.Rendering.MeshRenderer>()!;
        // Index 0 points at the light map whose name was checked above. The mesh also needs its
        // second set of texture coordinates to be mapped onto it.
        Assert.Equal(0, renderer.LightmapIndex);
        Assert.False(renderer.GetComponent<Gorsel.Engine.Rendering.MeshFilter>()!.SharedMesh!.Uv2.IsEmpty);
        // The two hedges share a material: one combined mesh draws them.
        SceneObject garden = lawn.Transform.Parent!.SceneObject;
        // The hedge's own renderer must be off, or the hedge would be drawn once by itself and
        // again by the combined mesh.
        Assert.False(garden.Transform.Find("HedgeWest")!.SceneObject.GetComponent<Gorsel.Engine.Rendering.MeshRenderer>()!.Enabled);
        // Combined meshes are recognised by their name prefix among the garden's direct children.
        Assert.Equal(3, Enumerable.Range(0, garden.Transform.ChildCount).Count(i => garden.Transform.GetChild(i).Name.StartsWith(Gorsel.Engine.Rendering.StaticBatchingUtility.CombinedPrefix, StringComparison.Ordinal)));
        // Past the button's 0.3 s guard against double clicks.
        Host.RunFrames(90);
        Click("BtnGarden");
        Host.RunFrames(2);
        Assert.True(garden.IsDestroyed);

        Click("BtnShowcase");
        var stage = SceneObject.Find("Showcase(Clone)")!.GetComponent<global::Framework.DynamicScene.DynamicStage>()!;
        // The stage object is there right after the click, but its model arrives later, so the
        // wait is for the model.
        Assert.True(Host.RunUntil(() => stage.Models.Count == 1, 600), string.Join("\n", Messages));
        Assert.Equal("Anchor0", stage.Models.Values.Single().Transform.Parent!.Name);
        // The same guard applies to this button. At 60 frames a second, 90 frames are 1.5 seconds,
        // well past 0.3.
        Host.RunFrames(90);
        Click("BtnShowcase");
        Host.RunFrames(2);
        Assert.True(stage.IsDestroyed);
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    /// <summary>
    /// Invokes the click event directly, without a pointer, so whether the button can be seen or
    /// hit plays no part. A name that is not found throws with that name.
    /// </summary>
    private static void Click(string name) =>
        (SceneObject.Find(name) ?? throw new InvalidOperationException("no button " + name)).GetComponent<Gorsel.Engine.UI.Selectables.Button>()!.OnClick.Invoke();

    /// <summary>
    /// Counts over the whole log, so the result is the number of stage loads since the test began,
    /// reloads included.
    /// </summary>
    private int StageLoads() => Messages.Count(m => m.Contains("[lua] Stage: the stage is up", StringComparison.Ordinal));

    private static SceneObject Pedestal() => SceneObject.Find("Pedestal") ?? throw new InvalidOperationException("no pedestal in the loaded scenes");

    /// <summary>
    /// Reloads before the first start has run for a second. A task surviving from the closed state
    /// would log its message beside the new one, so exactly one message shows that it was stopped.
    /// </summary>
    [Fact]
    public void ReloadStopsTheClosedStatesTasksAndStartsTheGameAgain()
    {
        UseSampleScripts();
        Steward steward = StartGame();
        steward.RereloadGame();
        Host.RunFrames(80);
        Assert.Single(Messages, m => m.Contains("Game: running for a second", StringComparison.Ordinal));
        // One start message from StartGame and one from the reload.
        Assert.Equal(2, Messages.Count(m => m.Contains("Game.OnGameStart: frame rate", StringComparison.Ordinal)));
        Assert.Contains(Messages, m => m.Contains("script start number 2", StringComparison.Ordinal));
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }
}
