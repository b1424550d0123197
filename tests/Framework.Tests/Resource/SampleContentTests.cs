/*
 * Loads the sample game's package through the loader factory, the path lookups and the Lua host,
 * and checks what comes out. The tests share one static package description; the constructor
 * copies it into the folder of a new ResourceTestScope and runs PackageStartUp.Init, so each test
 * body begins with a started package. Sync loads are checked as soon as the call returns, while
 * tests with async loads run frames through RunUntil until the loader reports completion. Most
 * tests end on the scope's collected warnings or on the loaders' state, and Dispose closes
 * whatever Lua singletons were used before the scope goes.
 */
using System.Text;
using Framework.Lua;
using Framework.PostProcessing;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// The sample game's content, built into a package by the bundle builder (with two test scripts
/// added), loaded through the loader factory the way the game does after start-up.
/// </summary>
public sealed class SampleContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so folders and collected warnings are
    /// not shared between tests. The field is set before the constructor body runs, which needs its
    /// PackageFolder.
    /// </summary>
    private readonly ResourceTestScope _scope = new();

    // The sample with the test's own scripts, a scene and a panel of widgets the sample's panels do not use yet.
    private static readonly SamplePackage s_package = new("resource-tests", content =>
    {
        // The Toggle's isOn is set to true here because the template test reads it back from the
        // clone, which shows that field values survive the way through the package.
        ResourceTestScope.WriteFile(content, OptionsTemplate, """
            {"name": "Options", "layer": "UI", "components": [{"type": "RectTransform", "fields": {"sizeDelta": [400, 300]}}],
             "children": [
               {"name": "Sound", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "Toggle", "fields": {"isOn": true}}]},
               {"name": "Volume", "components": [{"type": "RectTransform"}, {"type": "Slider", "fields": {"value": 0.5}}]}
             ]}
            """);
        // OnLuaInit keeps the result of the required script in a global and Probe hands it out, so
        // a Probe result of 42 proves that this script ran, its entry function was called and
        // game/main was found.
        ResourceTestScope.WriteFile(content, "lua/Init.lua",
            "function OnLuaInit() answer = require(\"game/main\") end\nfunction Probe() return answer end\n");
        ResourceTestScope.WriteFile(content, "lua/game/main.lua", "return 42");
        // One plain root and one tagged EditorOnly: the scene test expects Ground alone to be left
        // after loading.
        ResourceTestScope.WriteFile(content, "scenes/arena.scene",
            """{"roots": [{"name": "Ground"}, {"name": "Gizmo", "tag": "EditorOnly"}], "lighting": {"fog": false}}""");
    });

    public SampleContentTests()
    {
        // The game's registration alone: the sample templates use the UI toolkit's widgets and the framework's.
        global::Framework.UI.UITemplateTypes.Register();
        // The files have to be in the package folder before Init starts up from them. Init's
        // result is asserted below, so a package that cannot start fails in the constructor and
        // not later in a confusing place.
        s_package.CopyTo(_scope.PackageFolder);

        Assert.True(PackageStartUp.Init());
    }

    public void Dispose()
    {
        // HasInstance is asked first so that a test without Lua skips the clean-up. The two checks
        // are separate because the script bundle test uses LuaFileUtils without touching
        // LuaModule. The host is closed before the file access it reads through.
        if (LuaModule.HasInstance)
            LuaModule.Instance.Close();
        if (LuaFileUtils.HasInstance)
            LuaFileUtils.Instance.Dispose();
        _scope.Dispose();
    }

    private const string OptionsTemplate = "ui/panels/options.prefab";

    /// <summary>
    /// Gives one test case per template, as a path inside the package with forward slashes on every
    /// platform: a file panels\login.prefab below the ui folder becomes "ui/panels/login.prefab".
    /// The ordinal sort keeps the order of the cases independent of the file system and the
    /// culture.
    /// </summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        string ui = Path.Combine(SamplePackage.Content(), "ui");
        foreach (string file in Directory.EnumerateFiles(ui, "*.prefab", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add("ui/" + Path.GetRelativePath(ui, file).Replace('\\', '/'));
        // Added by hand because the package callback writes this template; it does not come from
        // the sample's own ui folder.
        data.Add(OptionsTemplate);
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplateLoadsAndClonesThroughTheGamesRegistration(string template)
    {
        // As the game's start does before any window opens: the content's shaders are found by name.
        LoaderFactory.LoadAsset(ShaderModule.ShaderBundlePath, LoaderMode.Sync).Bundle!.LoadAllAssets();
        var loader = LoaderFactory.LoadObject(template, LoaderMode.Sync);
        Assert.True(loader.IsSuccess, string.Join("\n", _scope.Warnings));
        var clone = loader.GetClone();
        Assert.NotNull(clone);
        var components = new List<Component>();
        // The true argument includes components on inactive objects, so a template whose children
        // start hidden still counts.
        clone.GetComponentsInChildren(true, components);
        Assert.NotEmpty(components);
        // Assert.Single demands exactly one Toggle and returns it, so a component that was dropped
        // or created twice fails as well as a lost isOn value.
        if (template == OptionsTemplate)
            Assert.True(Assert.Single(components.OfType<Gorsel.Engine.UI.Selectables.Toggle>()).IsOn);
        // A template can load and still log a warning, so success alone is not enough to pass.
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void TheGrayMaterialAndTheColourTableShipWithTheUI()
    {
        // As the gray switch does: the UI shaders are looked up before the file that names one loads.
        global::Gorsel.Engine.UI.Shaders.UIShaders.Find(global::Gorsel.Engine.UI.Shaders.UIShaderLibrary.DefaultName);
        var gray = LoaderFactory.LoadFile(global::Framework.UI.UIUtils.GrayMaterialPath, LoaderMode.Sync);
        // IsType checks the exact type and returns the asset typed, so the shader name can be read
        // in the same step.
        Assert.Equal(global::Gorsel.Engine.UI.Shaders.UIShaderLibrary.DefaultName, Assert.IsType<Material>(gray.Asset).Shader.Name);
        var colours = LoaderFactory.LoadFile(global::Framework.UI.UIFactory.ColorAssetPath, LoaderMode.Sync);
        var table = Assert.IsType<global::Framework.UI.UIColorDataObject>(colours.Asset);
        // Only the row with ID 1 is required; the rest of the colour table can change without
        // touching this test.
        Assert.Contains(table.datas, d => d.ID == 1);
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void ThePackageResolvesFromThePackageStore()
    {
        Assert.True(AssetLoader.isManifestLoaded);
        // The lookup takes the bundle's name, which is the asset path with ".k" appended. The App
        // provider in the answer shows that the file was found in the package and not in a patch
        // or expansion folder.
        Assert.Equal(ProviderType.App, PathUtils.GetResFileInfo("ui/panels/login.prefab.k").providerType);
        Assert.True(PathUtils.GetResFileInfo("ui/panels/login.prefab.k").isDone);
        // The shader maps to a bundle shared with other shaders, unlike the login template above,
        // whose bundle carries its own name.
        Assert.Equal("res/shaders/shaderbundle.k", AssetLoader.GetBundleFromAsset("res/shaders/ui_default.shader"));
        Assert.Empty(_scope.Warnings);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void TheLoginTemplateLoadsAndClones(LoaderMode mode)
    {
        // Both modes use the same body: RunUntil polls IsCompleted, so nothing below depends on
        // whether the load had already finished when LoadObject returned.
        var loader = LoaderFactory.LoadObject("ui/panels/login.prefab", mode);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        var clone = loader.GetClone()!;
        // Find gives null for a child that is not there, so these two lines check that the
        // hierarchy was cloned and not just the root.
        Assert.NotNull(clone.Transform.Find("OkButton"));
        Assert.NotNull(clone.Transform.Find("Hero"));
    }

    [Fact]
    public void TexturesAndAtlasSpritesLoad()
    {
        var texture = LoaderFactory.LoadTexture("ui/icons/hero.png", LoaderMode.Async);
        var atlas = LoaderFactory.LoadAtlas("ui/atlas/common.png", LoaderMode.Async);
        // Both loads are started before any frame runs, so they are in progress together.
        Assert.True(_scope.RunUntil(() => texture.IsCompleted && atlas.IsCompleted));
        Assert.NotNull(texture.Asset);
        // The description starts with the size of the loaded texture: one of 64 by 32 has to begin
        // with "64*32-".
        Assert.StartsWith($"{texture.Asset!.Width}*{texture.Asset.Height}-", texture.Desc);
        Assert.NotNull(atlas.GetSprite("btn_ok"));
        Assert.NotNull(atlas.GetSprite("shadow"));
    }

    [Fact]
    public void TheAntiAliasingLookupTexturesLoadByTheirMixedCasePaths()
    {
        var area = LoaderFactory.LoadTexture(PostProcessingBehaviour.AreaTexPath, LoaderMode.Sync);
        var search = LoaderFactory.LoadTexture(PostProcessingBehaviour.SearchTexPath, LoaderMode.Sync);
        // Checking the size as well as the load keeps a texture of other dimensions from passing
        // in place of the lookup texture.
        Assert.Equal((2, 2), (area.Asset!.Width, area.Asset.Height));
        Assert.Equal((2, 2), (search.Asset!.Width, search.Asset.Height));
    }

    [Theory]
    [InlineData(PostProcessingBehaviour.SmaaMaterialPath, PostProcessingBehaviour.smaaShaderName)]
    [InlineData(HeightFogComponent.MaterialPath, HeightFogComponent.ShaderName)]
    public void TheImageEffectMaterialsLoadWithTheirShaders(string path, string shader)
    {
        // The game's start warms the shader bundle up; the materials name their shaders.
        LoaderFactory.LoadAsset(ShaderModule.ShaderBundlePath, LoaderMode.Sync).Bundle!.LoadAllAssets();
        var loader = LoaderFactory.LoadFile(path, LoaderMode.Sync);
        var material = Assert.IsType<Material>(loader.ResultObject);
        Assert.Equal(shader, material.Shader.Name);
        // Same compares the instances: the material must hold the very shader that a lookup by
        // name returns, not a second shader of the same name.
        Assert.Same(material.Shader, Shader.Find(shader));
    }

    [Fact]
    public void TheSerializedMaterialBuildsOnTheWarmedUpShader()
    {
        var shaders = LoaderFactory.LoadAsset(ShaderModule.ShaderBundlePath, LoaderMode.Sync);
        // The material only names its shader, so the shaders are brought in first, in Sync mode,
        // and the async material load then finds its shader ready.
        shaders.Bundle!.LoadAllAssets();
        var material = LoaderFactory.LoadMaterial("materials/ui_gray.smat", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => material.IsCompleted));
        var m = material.Mat!;
        Assert.Equal("GorselShader/UI/Default", m.Shader.Name);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(0.5f, m.GetColor("_Color").R);
        Assert.NotNull(m.GetTexture("_MainTex"));
        // The material is named after its file without folder and extension:
        // "materials/ui_gray.smat" gives "ui_gray".
        Assert.Equal("ui_gray", m.Name);
    }

    [Fact]
    public void RawFilesLoadAsBytes()
    {
        var bytes = LoaderFactory.LoadBytes("config/patchtxt.txt", LoaderMode.Sync);
        // The bytes are decoded here in the test, as the loader hands out the file's raw content.
        // The tab shows that the table's separator came through unchanged.
        Assert.StartsWith("key\ttext", Encoding.UTF8.GetString(bytes.Bytes!));
    }

    [Fact]
    public void ScriptBundlesGoIntoTheScriptLoader()
    {
        int added = ScriptBundles.AddAll();
        Assert.True(added > 0);
        // The map's keys are lower case, without the "lua/" folder and the extension:
        // "lua/Init.lua" is found as "init" and "lua/game/main.lua" as "game/main".
        Assert.True(LuaFileUtils.Instance.ZipMap.ContainsKey("init"));
        Assert.True(LuaFileUtils.Instance.ZipMap.ContainsKey("game/main"));
        // The double negative reads as: every bundle still in the cache lies under "lua64/". An
        // empty cache passes too.
        Assert.DoesNotContain(AssetParser.bundleCache.Keys, k => !k.StartsWith("lua64/", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLuaHostRunsItsEntryScriptFromTheScriptBundles()
    {
        // Bundle mode is switched on before the host starts, because the entry script is already
        // loaded during the start-up that follows.
        LuaFileUtils.Instance.BeZip = true;
        LuaModule.Instance.PreInit();
        var init = LuaModule.Instance.Init();
        // Init is a coroutine; it is run to its end here without frames, and the values it yields
        // are ignored.
        while (init.MoveNext())
        {
        }
        Assert.True(LuaModule.Instance.HasInitCompleted);
        Assert.Equal(42.0, Convert.ToDouble(LuaModule.Instance.CallFunction("Probe")![0]));
    }

    [Fact]
    public void AScenesBundleLoadsItAdditivelyAsTheActiveScene()
    {
        // Kept so that the test can show later that the earlier scene is still loaded, which is
        // what makes the load additive.
        var first = SceneManager.ActiveScene;
        var loader = LoaderFactory.Instance.LoadingStart("scenes/arena.scene");
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        Assert.Equal("arena", SceneManager.ActiveScene.Name);
        Assert.True(first.IsLoaded);
        // The EditorOnly root is destroyed at the end of a frame, so one more frame has to run
        // before the roots are counted.
        _scope.RunFrame();
        var roots = new List<SceneObject>();
        loader.scene!.GetRootObjects(roots);
        Assert.Equal(new[] { "Ground" }, roots.Where(r => !r.IsDestroyed).Select(r => r.Name));

        bool unloaded = false;
        loader.UnloadAsync(() => unloaded = true);
        Assert.True(_scope.RunUntil(() => unloaded));
        Assert.True(loader.IsDisposed);
    }

    [Fact]
    public void EverythingIsGivenBackAfterRelease()
    {
        var loaders = new BaseLoader[]
        {
            LoaderFactory.LoadObject("ui/panels/login.prefab", LoaderMode.Sync),
            LoaderFactory.LoadTexture("ui/icons/hero.png", LoaderMode.Sync),
            LoaderFactory.LoadAtlas("ui/atlas/common.png", LoaderMode.Sync),
        };
        // Releasing only gives up the references; disposal comes from the collection passes that
        // run with the frames below.
        foreach (var loader in loaders)
            LoaderFactory.ReleaseLoader(loader);
        // Each layer (object, file, bundle loaders) lingers and is collected by a later pass.
        for (int pass = 0; pass < 10 && (AssetParser.bundleCache.Count > 0 || LoaderFactory.Instance.UnUsesLoaders.Count > 0); pass++)
            _scope.RunFrame(3.1f);
        // The loop stops after ten passes at the latest, so a loader that is never collected fails
        // here instead of hanging the test.
        Assert.Empty(AssetParser.bundleCache);
        Assert.Empty(LoaderFactory.Instance.UnUsesLoaders);
        Assert.All(loaders, l => Assert.True(l.IsDisposed));
    }
}
