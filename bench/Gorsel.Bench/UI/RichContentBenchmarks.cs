/*
 * Compares the frame cost of a busy UI with that of a bare host. Both benchmarks run the same
 * frame loop, so the difference comes wholly from the iteration set-up that BenchmarkDotNet picks
 * by target name. Each set-up resets the process-wide state and builds a new host; the content one
 * also installs the UI, creates the templates, launches everything and runs the warm-up. CleanUp
 * then disposes the host and the Lua state and resets again, so no iteration inherits objects from
 * the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brisle;
using Framework.Entity;
using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Bench.UI;

/// <summary>
/// The rich UI content moving together: 100 bullet comments crossing their layer, 50 battle numbers waiting over a
/// target and 20 fly icons in flight, for 600 frames after a warm-up of 60 (the launches), beside 600 empty host frames. Goal: the
/// frames allocate nothing (0 B per frame); the time per frame is the content's own cost (no rasterising: the host
/// draws on a 16 × 16 headless device).
/// </summary>
[MemoryDiagnoser]
public class RichContentBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so results are per frame; at 1/60 s a frame this is 10 s
    /// of game time. The durations set to 60 below are meant to outlast it together with the 1 s
    /// warm-up, so the content stays in motion.
    /// </summary>
    private const int Frames = 600;
    private GameHost? _host;
    private LuaState? _lua;

    /// <summary>
    /// Built per iteration, like the content scene, so the baseline also starts from a fresh host.
    /// </summary>
    [IterationSetup(Target = nameof(EmptyFrames))]
    public void SetUpEmpty()
    {
        ResetRegistry.ResetProcess();
        _host = new GameHost(new HeadlessGraphicsDevice(16, 16), new ManualClock(1.0 / 60.0));
        _host.RunFrames(30);
    }

    [IterationSetup(Target = nameof(ContentFrames))]
    public void SetUpContent()
    {
        ResetRegistry.ResetProcess();
        _host = new GameHost(new HeadlessGraphicsDevice(16, 16), new ManualClock(1.0 / 60.0));
        UISystem.Install(_host);
        UITemplateTypes.Register();
        var templates = new Templates();
        // The factory gets this template source before any content asks for a prefab, and the
        // builder is registered under its exact address before ShowNum is called.
        UIFactory.ResetInstance(templates);
        templates.Builders["UI/System/Battle/Num/BattleNumLose.prefab"] = NumberTemplate;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var layer = new SceneObject("Bullets");
        layer.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var bullets = layer.AddComponent<BulletScreen>();
        // As many rows as there are comments.
        bullets.defaultRowCount = 100;
        bullets.DefaultDuartion = 60f;
        bullets.BulletPrefab = BulletTemplate();
        // Runs one frame with the layer configured before the first comment is added.
        _host.RunFrame();
        for (int i = 0; i < 100; i++)
            bullets.AddBullet("p" + i, "comment " + i, 0, false);

        var target = new SceneObject("Target");
        target.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var owner = target.AddComponent<TopNumAux>();
        // Shows 50 different values, 100 to 149, on the one target.
        for (int i = 0; i < 50; i++)
            owner.ShowNum(12, 100 + i, "");

        var flyRoot = new SceneObject("Fly");
        flyRoot.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var pool = flyRoot.AddComponent<FlyIconPool>();
        pool.CellSample = FlyTemplate();
        pool.ContentRoot = flyRoot.Transform;
        // The split number sets how many icons the single ShowFlyItem call below sends out. At one
        // launch every other frame, 20 icons take about 40 frames, inside the 60 of warm-up.
        pool.SetSplitNum(20);
        _lua = new LuaState();
        _lua.OpenBaseLibraries();
        // DoString returns an array of results; the script returns one table, so element 0 is the
        // flight's description.
        pool.ShowFlyItem((LuaTable)_lua.DoString("return { startPos = { x = 0, y = 0 }, endPos = { x = 500, y = 300 }, iconPath = '', spriteName = '', scale = '1' }")[0]!);
        // Every cell launched (one every other frame: launches allocate) before the measured frames.
        _host.RunFrames(60);
    }

    [IterationCleanup]
    public void CleanUp()
    {
        // The host goes before the Lua state, because its scene was handed a table from that
        // state. After EmptyFrames there is no Lua state, hence the null check.
        _host?.Dispose();
        _lua?.Dispose();
        _lua = null;
        ResetRegistry.ResetProcess();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyFrames() => _host!.RunFrames(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ContentFrames() => _host!.RunFrames(Frames);

    /// <summary>
    /// Built once as a sample and left inactive, so the sample itself does not take part in the
    /// measured scene.
    /// </summary>
    private static SceneObject BulletTemplate()
    {
        var go = new SceneObject("Bullet");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 30);
        go.AddComponent<UIEmojiText>().FontSize = 20;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Called anew for each Instantiate of the number prefab, and the result is the instance
    /// itself, so unlike the other two templates it stays active.
    /// </summary>
    private static SceneObject NumberTemplate()
    {
        var go = new SceneObject("Num");
        go.AddComponent<RectTransform>();
        var n = go.AddComponent<UIBattleNum>();
        var text = new SceneObject("Text");
        text.AddComponent<RectTransform>().SetParent(go.Transform, false);
        n.numText = text.AddComponent<Text>();
        // The long wait keeps the numbers in their waiting state through the measured frames.
        n.timeWaitLose = 60f;
        return go;
    }

    private static SceneObject FlyTemplate()
    {
        var go = new SceneObject("Coin");
        go.AddComponent<RectTransform>();
        var cell = go.AddComponent<FlyIconCell>();
        cell.icon = go.AddComponent<Image>();
        cell.FadeInDuration = 0.05f;
        cell.FlyTime = 60f;
        // Shorter than one frame (about 0.0167 s), so the delay does not stretch the launches past
        // the warm-up.
        cell.SpawnDelay = 0.01f;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Serves prefabs from code instead of packages: every load gives a null loader, and
    /// Instantiate ignores the loader and goes by address alone.
    /// </summary>
    private sealed class Templates : IUITemplateSource
    {
        public Dictionary<string, Func<SceneObject>> Builders { get; } = new(StringComparer.Ordinal);

        public BaseLoader? Load(string address) => null;

        /// <summary>
        /// The match is ordinal, so case counts; an address with no builder gives null rather than
        /// an exception.
        /// </summary>
        public SceneObject? Instantiate(BaseLoader? loader, string address) => Builders.TryGetValue(address, out var b) ? b() : null;

        public BaseLoader? LoadAsset(string path, out object? asset)
        {
            asset = null;
            return null;
        }

        public BaseLoader? LoadSprite(string atlasAddress, string spriteName, out Sprite? sprite)
        {
            sprite = null;
            return null;
        }

        /// <summary>
        /// Nothing to free, since this source never hands out a loader.
        /// </summary>
        public void Release(BaseLoader? loader, bool gcNow)
        {
        }
    }
}
