/*
 * Loads scenes out of bundles through SceneManager and checks objects, references, lighting,
 * events and failures. WriteScene stores scene JSON in a bundle file; a test opens that bundle
 * first, because the manager finds a scene only while its bundle is open. The constructor
 * registers the test components and records asset errors and the names of loaded and unloaded
 * scenes. Asynchronous work finishes only when the test runs a frame on Host.
 */
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Assets.Templates;

namespace Gorsel.Engine.Tests.Assets.Scenes;

public sealed class BundleSceneTests : EngineTestBase
{
    /// <summary>
    /// Ground comes first but refers to Sky and Sky/Sun, so references can be resolved only after
    /// the later roots exist. Sky is inactive, which must not stop it from being found.
    /// </summary>
    private const string BattleJson = """
        {
          "roots": [
            { "name": "Ground", "components": [ { "type": "Gadget", "fields": { "target": { "$ref": "Sky" }, "anchor": { "$ref": "Sky/Sun" } } } ] },
            { "name": "Sky", "active": false, "children": [ { "name": "Sun" } ] }
          ],
          "lighting": { "ambient": [0.1, 0.2, 0.3, 1], "fog": true, "fogMode": "Linear", "fogEnd": 50 }
        }
        """;

    private readonly BundleFixture _fx = new();
    private readonly List<string> _errors = [];
    private readonly List<(string Name, bool Additive)> _loaded = [];
    private readonly List<string> _unloaded = [];

    public BundleSceneTests()
    {
        // Must come before any scene is built, since a component type that is not registered makes
        // the load fail.
        TemplateTestComponents.Register();
        AssetLog.Message += OnMessage;
        SceneManager.SceneLoaded += (s, additive) => _loaded.Add((s.Name, additive));
        SceneManager.SceneUnloaded += s => _unloaded.Add(s.Name);
    }

    public override void Dispose()
    {
        // AssetLog is static, so the handler has to be taken off by hand.
        AssetLog.Message -= OnMessage;
        _fx.Dispose();
        base.Dispose();
    }

    private void OnMessage(string level, string text)
    {
        if (level == "error")
            _errors.Add(text);
    }

    private (string Path, ulong Offset) WriteScene(string json = BattleJson, string name = "battle_01")
    {
        var w = new BundleWriter($"scenes/{name}.scene.k", BundleFlags.StreamedScene);
        // The entry is named by its path and also carries the short name, so a scene can be loaded
        // as "battle_01" or as "scenes/battle_01.scene".
        w.AddMain($"scenes/{name}.scene", AssetKind.Scene, BundleFixture.Utf8(json), name, PayloadCompression.Deflate);
        return _fx.Write(w);
    }

    [Fact]
    public void SceneOfAnOpenBundleLoadsByNameWithItsObjectsAndLighting()
    {
        var (path, offset) = WriteScene();
        Assert.NotNull(AssetBundle.LoadFromFile(path, offset));

        var scene = SceneManager.LoadScene("battle_01")!;

        // A load that is not additive also makes the scene the active one.
        Assert.Equal(("battle_01", true), (scene.Name, scene.IsLoaded));
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal([("battle_01", false)], _loaded);
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        Assert.Equal(["Ground", "Sky"], roots.Select(r => r.Name));
        Assert.Equal((true, false), (roots[0].ActiveInHierarchy, roots[1].ActiveInHierarchy));
        var gadget = roots[0].GetComponent<Gadget>()!;
        Assert.Equal(1, gadget.Created);
        Assert.Same(roots[1], gadget.Target);
        Assert.Same(roots[1].Transform.GetChild(0), gadget.Anchor);
        // Children belong to the scene as well as the roots.
        Assert.Same(scene, roots[1].Transform.GetChild(0).SceneObject.Scene);

        var lighting = SceneLighting.Active;
        // The active scene's lighting is the very object kept for that scene, not a copy.
        Assert.Same(SceneLighting.Of(scene), lighting);
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 1), true, FogMode.Linear, 50f), (lighting.AmbientColor, lighting.Fog, lighting.FogMode, lighting.FogEnd));
        Assert.Empty(_errors);
    }

    [Fact]
    public void AsynchronousAdditiveLoadAndUnloadRaiseTheirEventsOnTheNextFrame()
    {
        // The offset is worked out again from the bundle name, so this text must match the one
        // that WriteScene builds.
        var request = AssetBundle.LoadFromFileAsync(WriteScene().Path, BundleOffset.For("scenes/battle_01.scene.k"));
        // The read runs on a worker: wait for it, so a loaded machine cannot outrun the frame budget.
        Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(30)));
        // The finished read is still not reported as done until a frame has run.
        Assert.True(Host.RunUntil(() => request.IsDone, 2));
        var first = SceneManager.ActiveScene;

        var load = SceneManager.LoadSceneAsync("scenes/battle_01.scene", additive: true);
        // No frame has run since the request, so it must still be pending.
        Assert.False(load.IsDone);
        Host.RunFrame();

        Assert.True(load.IsDone);
        Assert.Equal([("battle_01", true)], _loaded);
        var scene = SceneManager.GetSceneByName("battle_01")!;
        // An additive load leaves the active scene alone.
        Assert.Same(first, SceneManager.ActiveScene);
        // Fetched before the unload, so that its destruction can be checked afterwards.
        var ground = SceneObject.Find("Ground")!;

        var unload = SceneManager.UnloadSceneAsync(scene)!;
        Host.RunFrame();

        Assert.True(unload.IsDone);
        Assert.Equal(["battle_01"], _unloaded);
        Assert.True(ground.IsDestroyed);
        Assert.False(scene.IsLoaded);
    }

    [Fact]
    public void ScenesAreNoLongerFoundOnceTheirBundleIsUnloaded()
    {
        ExpectLog("no scene source knows it");
        var (path, offset) = WriteScene();
        // The file stays on disk; closing the bundle alone makes the scene unknown.
        AssetBundle.LoadFromFile(path, offset)!.Unload(false);

        Assert.Null(SceneManager.LoadScene("battle_01"));
        Assert.Contains(Log, l => l.Message.Contains("battle_01"));
    }

    [Fact]
    public void SceneTheGameCannotBuildLoadsNothingAndNamesTheFile()
    {
        ExpectLog("failed to load");
        ExpectLog("no scene source knows it");
        // Ground is valid and comes before the broken root, so finding no Ground later shows that
        // nothing of a half-built scene remains.
        var (path, offset) = WriteScene("""{"roots":[{"name":"Ground"},{"name":"Broken","components":[{"type":"Nope"}]}]}""");
        AssetBundle.LoadFromFile(path, offset);

        Assert.Null(SceneManager.LoadScene("battle_01", additive: true));

        Assert.Null(SceneManager.GetSceneByName("battle_01"));
        Assert.Null(SceneObject.Find("Ground"));
        Assert.Contains(_errors, e => e.Contains(path) && e.Contains("'Nope' is not registered"));
        // A failed load must not raise SceneLoaded.
        Assert.Empty(_loaded);
    }

    [Fact]
    public void LoadingAnAlreadyLoadedSceneAgainIsRefused()
    {
        // Two messages are expected: the refusal itself, then the manager's report that it found
        // no scene.
        ExpectLog("is loaded already");
        ExpectLog("no scene source knows it");
        var (path, offset) = WriteScene();
        AssetBundle.LoadFromFile(path, offset);
        var scene = SceneManager.LoadScene("battle_01", additive: true)!;

        Assert.Null(SceneManager.LoadScene("battle_01", additive: true));

        Assert.True(scene.IsLoaded);
        Assert.Contains(_errors, e => e.Contains("loaded already"));
        // Still the two roots of the first load, so the refused one added nothing.
        Assert.Equal(2, scene.RootCount);
    }

    [Fact]
    public void AScenesLightMapsComeInForceWhenItBecomesActive()
    {
        var tex = new BundleWriter("scenes/lm.png.k");
        // 2 x 2 pixels of 4 bytes each make the 16 bytes.
        tex.AddMain("lm.png", AssetKind.Texture, Gorsel.Engine.Assets.Decoding.TexturePayload.Encode(2, 2, TextureFormat.RGBA32, new byte[16]));
        var (texPath, texOffset) = _fx.Write(tex);
        Assert.NotNull(AssetBundle.LoadFromFile(texPath, texOffset));
        // The list starts with null to check that an empty slot keeps its index: the texture has
        // to appear at 1, with a count of 2.
        const string json = """
            {"roots": [{"name": "Lawn"}], "lighting": {"lightmaps": [null, {"$bundle": "scenes/lm.png.k", "$asset": "lm.png", "$type": "Texture2D"}]}}
            """;
        var (path, offset) = WriteScene(json, "garden");
        Assert.NotNull(AssetBundle.LoadFromFile(path, offset));
        Gorsel.Engine.Scene.Scene first = SceneManager.ActiveScene;

        var scene = SceneManager.LoadScene("garden", additive: true)!;
        // The additive scene is loaded but not active, so its light maps do not count yet.
        Assert.Equal(0, Gorsel.Engine.Rendering.LightmapSettings.Count);
        SceneManager.SetActiveScene(scene);
        Assert.Equal(2, Gorsel.Engine.Rendering.LightmapSettings.Count);
        Assert.Null(Gorsel.Engine.Rendering.LightmapSettings.GetColor(0));
        Assert.Equal("lm.png", Gorsel.Engine.Rendering.LightmapSettings.GetColor(1)!.Name);

        SceneManager.SetActiveScene(first);
        // The first scene has no light maps, so switching back must clear those of the garden.
        Assert.Equal(0, Gorsel.Engine.Rendering.LightmapSettings.Count);
        Assert.Empty(_errors);
    }

    [Fact]
    public void ALightMapEntryThatIsNoReferenceFailsTheScene()
    {
        // A number is neither null nor a reference object. The parser is called directly, so its
        // exception arrives here and is not turned into a log message.
        var ex = Assert.Throws<TemplateFormatException>(() => TemplateDocument.ParseScene(
            """{"roots": [], "lighting": {"lightmaps": [3]}}"""u8.ToArray(), "scenes/s.scene"));
        Assert.Contains("light map 0", ex.Message);
    }
}
