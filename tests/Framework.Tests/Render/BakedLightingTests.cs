/*
 * Checks how a stage's baked lighting sets are laid over the lightmaps that a scene already has.
 * The constructor installs three scene lightmaps; a PrefabLightDataHelper appends the textures of
 * its selected set after them and shifts its renderers' stored indices by the same offset, and
 * reverting undoes both. LightmapSettings, SceneLighting.Active and UIModelStageManager are shared
 * state that the tests read back. Other tests cover scene pieces, which shift their renderers
 * through SceneLightMapSetting, and templates parsed from JSON, good and malformed.
 */
using System.Numerics;
using Framework.DynamicScene;
using Framework.PostProcessing;
using Framework.Render;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.EffectSystem;

namespace Gorsel.Framework.Tests.Render;

/// <summary>
/// Baked lighting sets over a scene that already has 3 lightmaps: textures "lightmaps/l0.png" to "l2.png" load,
/// "lightmaps/missing.png" does not. "stages/lit.prefab" is a template written with both sets and a renderer's
/// settings (set 1 selected, probes from "lightmaps/stage.probes"); "stages/bad_N.prefab" are the malformed ones of
/// <see cref="BadTemplates"/>.
/// </summary>
public sealed class BakedLightingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the package is in place before the
    /// constructor creates textures and sets the scene's lightmaps.
    /// </summary>
    private readonly EffectPackage _fx = new(more: p =>
    {
        foreach (string name in new[] { "l0.png", "l1.png", "l2.png" })
            p.AddBundle($"lightmaps/{name}.k", w => Resource.PackageFixture.Texture(w, name));
        // 27 numbers are nine coefficients of three colour channels for the single probe position
        // below, the same size as the nine vectors given for one probe in
        // CheckEnvAppliesSetZerosEnvironmentWhateverSetIsSelected.
        string sh = string.Join(", ", Enumerable.Repeat("0.5", 27));
        p.AddBundle("lightmaps/stage.probes.k", w => w.AddMain("stage.probes", Gorsel.Engine.Assets.Bundles.AssetKind.LightProbes,
            System.Text.Encoding.UTF8.GetBytes($$"""{"positions": [[0, 1, 0]], "sh": [[{{sh}}]]}""")));
        // The template refers to the probes by bundle name, so that bundle is listed as its
        // dependency.
        p.AddBundle("stages/lit.prefab.k", w => w.AddMain("lit.prefab", Gorsel.Engine.Assets.Bundles.AssetKind.Template,
            System.Text.Encoding.UTF8.GetBytes(LitTemplate)), "lightmaps/stage.probes.k");
        // The number in the path is the index into BadTemplates, which the load test uses to pair
        // a template with its error.
        for (int i = 0; i < BadTemplates.Length; i++)
            EffectPackage.Add(p, $"stages/bad_{i}.prefab", BadTemplates[i].Json);
    });

    /// <summary>
    /// The sets differ in size, one texture against two, so switching between them changes the list
    /// length. Rock stores one index and one scale-offset per set, counted from the start of that
    /// set's own textures. The second set has no fog, environment or probes, so whatever of those
    /// is found after loading comes from the first.
    /// </summary>
    private const string LitTemplate = """
        {"name": "Lit", "components": [{"type": "PrefabLightDataHelper", "fields": {"realName": "LitStage", "curDataIndex": 1,
          "LightDatas": [
            {"StageShadowDistance": 25, "StageShadowResolution": "High",
             "ProbesData": {"$bundle": "lightmaps/stage.probes.k", "$asset": "stage.probes", "$type": "LightProbes"},
             "LightmapColorPath": ["lightmaps/l0.png"], "LightmapDirPath": [""], "LightRoot": {"$ref": "Day"},
             "FogData": {"isEnable": true, "fogColor": [1, 0, 0, 1], "mode": "Linear", "startDistance": 2, "endDistance": 12},
             "EnvironmentLightingData": {"ambientMode": "Flat", "ambientColor": [0.25, 0.5, 0.75, 1]}},
            {"LightmapColorPath": ["lightmaps/l1.png", "lightmaps/l2.png"], "LightmapDirPath": ["", null],
             "LightmapMode": "CombinedDirectional", "LightRoot": {"$ref": "Night"}, "FogData": null}]}}],
         "children": [{"name": "Day"}, {"name": "Night"},
           {"name": "Rock", "components": [{"type": "MeshRenderer", "fields": {}}, {"type": "PrefabLightmapSetting", "fields": {
             "lightmapIndex": [0, 1], "lightmapScaleOffset": [[1, 1, 0, 0], [0.5, 0.5, 0.25, 0]]}}]}]}
        """;

    // Each malformed template with what its error must name.
    public static readonly (string Json, string Error)[] BadTemplates =
    [
        (Helper("""{"curDataIndex": -1}"""), "PrefabLightDataHelper.curDataIndex: must be 0 or more, not -1"),
        (Helper("""{"LightDatas": [null, {"Lightmaps": []}]}"""), "LightDatas[1] has no member 'Lightmaps'"),
        (Helper("""{"LightDatas": [{"FogData": {"mode": "Foggy"}}]}"""), "LightDatas[0].FogData.mode must be one of"),
        (Helper("""{"LightDatas": [{"LightmapColorPath": ["a.png", "b.png"], "LightmapDirPath": [""]}]}"""), "LightDatas[0].LightmapDirPath has 1 entries and LightmapColorPath 2"),
        (Helper("""{"LightDatas": [{"EnvironmentLightingData": {"ambientMode": "Flat", "skyColor": [1, 2]}}]}"""), "LightDatas[0].EnvironmentLightingData.skyColor must be"),
        (Helper("""{"LightDatas": [{"StageShadowDistance": "far"}]}"""), "LightDatas[0].StageShadowDistance must be a number"),
        ("""{"name": "Bad", "components": [{"type": "PrefabLightmapSetting", "fields": {"lightmapScaleOffset": [[1, 1, 0]]}}]}""", "lightmapScaleOffset[0] must be [x, y, z, w]"),
    ];

    /// <summary>
    /// The rows carry plain indices and follow the array's length, so a template added to
    /// BadTemplates is tested without another edit.
    /// </summary>
    public static TheoryData<int> BadTemplateIndices => [.. Enumerable.Range(0, BadTemplates.Length)];

    /// <summary>
    /// With two dollar signs the doubled braces mark the inserted value, and single braces stay
    /// literal JSON.
    /// </summary>
    private static string Helper(string fields) => $$"""{"name": "Bad", "components": [{"type": "PrefabLightDataHelper", "fields": {{fields}}}]}""";

    /// <summary>
    /// Kept so that a test can check by reference that a scene entry survived the appending.
    /// </summary>
    private readonly LightmapData[] _scene;

    public BakedLightingTests()
    {
        _scene = [.. Enumerable.Range(0, 3).Select(i => new LightmapData { LightmapColor = Pixel($"scene{i}") })];
        LightmapSettings.Lightmaps = _scene;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// One RGBA32 pixel takes four bytes, which is the length of the array.
    /// </summary>
    private static Texture2D Pixel(string name) => new(name, 1, 1, TextureFormat.RGBA32, new byte[4]);

    // A template root (inactive until asked) with one renderer whose setting stores index 2 in set 0 and 1 in set 1.
    private static (PrefabLightDataHelper Helper, Renderer Renderer) Template(params PrefabLightData?[] sets)
    {
        var root = new SceneObject("Stage");
        // The root must be inactive before the helper is added; otherwise the helper would be
        // enabled before its sets and the renderer's indices are filled in. Activating the root
        // later is what applies the selected set.
        root.SetActive(false);
        var helper = root.AddComponent<PrefabLightDataHelper>();
        helper.LightDatas = sets;
        var child = new SceneObject("Rock");
        child.Transform.SetParent(root.Transform, false);
        var renderer = child.AddComponent<MeshRenderer>();
        var setting = child.AddComponent<PrefabLightmapSetting>();
        // The array is indexed by set, and the value counts within that set. Over three scene
        // lightmaps, set 0 gives the renderer 3 + 2 = 5 and set 1 gives it 3 + 1 = 4.
        setting.lightmapIndex[0] = 2;
        setting.lightmapIndex[1] = 1;
        setting.lightmapScaleOffset[1] = new Vector4(0.5f, 0.5f, 0.5f, 0f);
        return (helper, renderer);
    }

    /// <summary>
    /// The direction list needs as many entries as the colour list, a rule one of the malformed
    /// templates breaks, so each colour gets an empty path.
    /// </summary>
    private static PrefabLightData Set(params string[] colors) => new() { LightmapColorPath = colors, LightmapDirPath = [.. colors.Select(_ => "")] };

    [Fact]
    public void ASetOfTwoAppendsAfterTheScenesThreeAndRevertingTrimsBackToThree()
    {
        var (helper, renderer) = Template(new PrefabLightData(), Set("lightmaps/l0.png", "lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);
        // Set 1 brings two textures: the list grows to 3 + 2 = 5, and the renderer's stored index
        // 1 becomes 4, the last entry.
        helper.SwitchDataSet(1);

        Assert.Equal(5, LightmapSettings.Count);
        Assert.Equal(4, renderer.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0f), renderer.LightmapScaleOffset);
        Assert.Same(_scene[2].LightmapColor, LightmapSettings.Get(2)!.LightmapColor);
        Assert.Equal("l1.png", LightmapSettings.Get(4)!.LightmapColor!.Name);
        Assert.Equal(2, helper.loaderList.Count);

        // Destroying the stage reverts it. The renderer ends at 2, the index stored for set 0,
        // although set 1 was the selected one, and the two texture loaders are let go.
        SceneObject.DestroyImmediate(helper.SceneObject);
        Assert.Equal(3, LightmapSettings.Count);
        Assert.Equal(2, renderer.LightmapIndex);
        Assert.Empty(helper.loaderList);
    }

    [Fact]
    public void RevertingWhenTheSceneHadNoLightmapsLeavesEmptyEntriesOfTheFormerLength()
    {
        // With no scene lightmaps the offset is 0, so the set fills entries 0 and 1.
        LightmapSettings.Lightmaps = [];
        var (helper, _) = Template(Set("lightmaps/l0.png", "lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);
        Assert.Equal(2, LightmapSettings.Count);

        // Unlike the case with three scene lightmaps, the list is not shortened here: both entries
        // stay, without their textures.
        helper.RuntimeRevertLightmap();
        Assert.Equal(2, LightmapSettings.Count);
        Assert.All(LightmapSettings.Lightmaps, e => Assert.Null(e.LightmapColor));
    }

    [Fact]
    public void ATextureThatDoesNotLoadLeavesItsEntryEmptyAndTheRestApplied()
    {
        // The missing texture is reported in the log, and this test does not care about the
        // wording.
        _fx.Scope.ExpectAnyLog();
        var (helper, renderer) = Template(Set("lightmaps/missing.png", "lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);

        Assert.Equal(5, LightmapSettings.Count);
        Assert.Null(LightmapSettings.Get(3)!.LightmapColor);
        Assert.NotNull(LightmapSettings.Get(4)!.LightmapColor);
        // The stored index 2 is shifted by the three scene lightmaps like any other; a texture
        // that failed to load does not move the indices.
        Assert.Equal(5, renderer.LightmapIndex);
        // The loader of the missing texture is kept in the list as well, next to the one that
        // succeeded.
        Assert.Equal(2, helper.loaderList.Count);
    }

    [Fact]
    public void SwitchingToTheValidCurrentSetDoesNothingButAfterASceneChangeItAppliesAgain()
    {
        UIModelStageManager.Init();
        var (helper, _) = Template(Set("lightmaps/l0.png"), Set("lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);
        Assert.Equal(4, LightmapSettings.Count);
        // An unchanged version shows that the list was not written again, which comparing its
        // contents could not tell. Set 0 is already current and set 2 does not exist, so both
        // calls must leave it alone.
        int version = LightmapSettings.Version;
        helper.SwitchDataSet(0);
        Assert.Equal(version, LightmapSettings.Version);
        helper.SwitchDataSet(2);
        Assert.Equal(version, LightmapSettings.Version);

        // A scene change replaced the list with the new scene's own: the stage applies its set again, at the new end.
        Gorsel.Engine.Scene.Scene other = SceneManager.CreateScene("Other");
        SceneLighting.Of(other).Lightmaps = [new LightmapData { LightmapColor = Pixel("other") }];
        SceneManager.SetActiveScene(other);
        Assert.Equal(1, LightmapSettings.Count);
        // The same index that was ignored above is applied now. The new scene has one lightmap of
        // its own, so the offset becomes 1 and the list 1 + 1 = 2 long.
        helper.SwitchDataSet(0);
        Assert.Equal(2, LightmapSettings.Count);
        Assert.Equal(1, helper.lightmapIndexOffset);
    }

    [Fact]
    public void CheckEnvAppliesSetZerosEnvironmentWhateverSetIsSelected()
    {
        // The two sets disagree on fog, and just the first has probes and an ambient colour, so
        // the state shows which set was applied last.
        PrefabLightData zero = Set("lightmaps/l0.png"), one = Set("lightmaps/l1.png");
        zero.FogData = new PrefabFogData { isEnable = true, mode = FogMode.Linear, startDistance = 3f, endDistance = 9f, fogColor = Color.White };
        zero.EnvironmentLightingData = new PrefabEnvironmentData { ambientMode = AmbientMode.Flat, ambientColor = new Color(0.1f, 0.2f, 0.3f) };
        var probes = new LightProbes([Vector3.Zero], new Vector3[9]);
        zero.ProbesData = probes;
        one.FogData = new PrefabFogData { isEnable = false };
        var (helper, renderer) = Template(zero, one);
        helper.SceneObject.SetActive(true);
        helper.SwitchDataSet(1);
        Assert.False(SceneLighting.Active.Fog);
        // Switching also clears what the new set lacks: set 1 has no probes, so those of set 0 do
        // not linger.
        Assert.Null(SceneLighting.Active.LightProbes);

        helper.CheckEnv();
        Assert.True(SceneLighting.Active.Fog);
        Assert.Equal(9f, SceneLighting.Active.FogEnd);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), SceneLighting.Active.AmbientColor);
        Assert.Same(probes, SceneLighting.Active.LightProbes);
        // The lightmaps stay those of set 1.
        Assert.Equal(1, helper.nowLightmapIndex);
        // 3 scene lightmaps plus the index 1 stored for set 1; after a move back to set 0 it would
        // be 5.
        Assert.Equal(4, renderer.LightmapIndex);
        // No realName was given, so the stage is known by the name of its root object. The
        // packaged template does give one and is looked up as "LitStage".
        Assert.True(UIModelStageManager.IsStageValid("Stage"));
    }

    [Fact]
    public void DisablingMarksTheStageInvalidAndKeepsTheLightmaps()
    {
        var (helper, _) = Template(Set("lightmaps/l0.png"));
        helper.SceneObject.SetActive(true);
        Assert.True(UIModelStageManager.IsStageValid("Stage"));
        // Disabling the component is not a revert: the three scene lightmaps and the stage's one
        // stay until it is reverted or destroyed.
        helper.Enabled = false;
        Assert.False(UIModelStageManager.IsStageValid("Stage"));
        Assert.Equal(4, LightmapSettings.Count);
    }

    [Fact]
    public void OnlyTheSelectedSetsLightRootIsOn()
    {
        var (helper, _) = Template(Set("lightmaps/l0.png"), Set("lightmaps/l1.png"));
        var day = new SceneObject("Day");
        var night = new SceneObject("Night");
        day.Transform.SetParent(helper.Transform, false);
        night.Transform.SetParent(helper.Transform, false);
        helper.LightDatas[0]!.LightRoot = day;
        helper.LightDatas[1]!.LightRoot = night;
        helper.SceneObject.SetActive(true);
        // Activating the root applied set 0, which turned its own light root on and the other
        // set's off.
        Assert.Equal((true, false), (day.ActiveSelf, night.ActiveSelf));
        helper.SwitchDataSet(1);
        Assert.Equal((false, true), (day.ActiveSelf, night.ActiveSelf));
        // Both light roots are children of the helper's object and are destroyed along with it, so
        // the cleanup has to cope with that.
        SceneObject.DestroyImmediate(helper.SceneObject);
        Assert.True(day.IsDestroyed);
    }

    [Fact]
    public void TheBakedStateOfEveryLightBelowIsPutBackInactiveOnesIncluded()
    {
        var (helper, _) = Template(new PrefabLightData());
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(helper.Transform, false);
        // The lamp itself stays inactive when the root is switched on, so its own components do
        // not wake and the helper has to reach it to restore the baked values.
        lamp.SetActive(false);
        Light light = lamp.AddComponent<Light>();
        var bake = lamp.AddComponent<LightBakeData>();
        bake.isBaked = true;
        bake.lightmapBakeType = LightmapBakeType.Mixed;
        bake.mixedLightingMode = MixedLightingMode.Shadowmask;
        bake.occlusionMaskChannel = 2;
        bake.probeOcclusionLightIndex = 1;
        helper.SceneObject.SetActive(true);

        LightBakingOutput o = light.BakingOutput;
        Assert.Equal((true, LightmapBakeType.Mixed, MixedLightingMode.Shadowmask, 2, 1), (o.IsBaked, o.LightmapBakeType, o.MixedLightingMode, o.OcclusionMaskChannel, o.ProbeOcclusionLightIndex));
        // The opposite direction: a fresh component takes its values from the light instead of
        // writing them to it.
        var copy = lamp.AddComponent<LightBakeData>();
        copy.SetLightBakeData(light);
        Assert.Equal((true, 2), (copy.isBaked, copy.occlusionMaskChannel));
    }

    [Fact]
    public void AHelperWithTwoSetsIgnoresSetTwo()
    {
        var (helper, _) = Template(Set("lightmaps/l0.png"), Set("lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);
        helper.SwitchDataSet(2);
        Assert.Equal(0, helper.curDataIndex);
        // An index past the last set gives null instead of an exception, so callers have to check
        // the result.
        Assert.Null(helper.getData(2));
        Assert.NotNull(helper.getData(1));
    }

    [Fact]
    public void APieceShiftsItsActiveRenderersAndReleasingChangesNothing()
    {
        var root = new SceneObject("Piece");
        var setting = root.AddComponent<SceneLightMapSetting>();
        Renderer a = AddPieceRenderer(root, "a", 1, active: true), b = AddPieceRenderer(root, "b", 0, active: false);
        // The offset 3 turns the stored index 1 of the active renderer into 4. The inactive one is
        // passed over and keeps -1, the value of a renderer that has had no lightmap index
        // applied.
        setting.LoadSettings(3);
        Assert.Equal((4, -1), (a.LightmapIndex, b.LightmapIndex));
        Assert.Equal(3, setting.ReleaseLightmap());
        Assert.Equal(3, LightmapSettings.Count);
        // Takes the offset off again: the renderer returns from 4 to its stored index 1.
        a.GetComponent<RendererLightMapSetting>()!.ReleaseSettings();
        Assert.Equal(1, a.LightmapIndex);
        Assert.Equal(5, setting.GetGlobalIndex(5));
    }

    [Fact]
    public void UnderALevelOfDetailGroupARendererAppliesItsIndexByItselfOthersWait()
    {
        var lod = new SceneObject("Tree");
        // The group on the parent is what makes the difference: after one frame the leaf has its
        // stored index 2, while the rock outside a group stays at -1 until a piece loads its
        // settings.
        lod.AddComponent<LODGroup>();
        Renderer inGroup = AddPieceRenderer(lod, "leaf", 2, active: true);
        Renderer alone = AddPieceRenderer(new SceneObject("Piece"), "rock", 2, active: true);
        _fx.Scope.RunFrame();
        Assert.Equal((2, -1), (inGroup.LightmapIndex, alone.LightmapIndex));
    }

    [Fact]
    public void DestroyingTheActiveScenesConfigurationClearsTheLightmapsAnotherScenesLeavesThem()
    {
        Gorsel.Engine.Scene.Scene other = SceneManager.CreateScene("Other");
        var elsewhere = new SceneObject("SceneConfig").AddComponent<SceneConfig>();
        // The object is created in the active scene, so it has to be moved before it is destroyed;
        // otherwise this would repeat the second case below.
        SceneManager.MoveObjectToScene(elsewhere.SceneObject, other);
        SceneObject.DestroyImmediate(elsewhere.SceneObject);
        Assert.Equal(3, LightmapSettings.Count);

        var config = new SceneObject("SceneConfig").AddComponent<SceneConfig>();
        // This configuration belongs to the active scene, so its destruction empties the list,
        // including the three lightmaps set by the constructor.
        SceneObject.DestroyImmediate(config.SceneObject);
        Assert.Equal(0, LightmapSettings.Count);
    }

    [Fact]
    public void AWrittenTemplateLoadsClonesAndSwitchesItsRendererBetweenTheSetsBlocks()
    {
        // A synchronous load has its result ready on return, so the clone can be taken without
        // running frames.
        var loader = LoaderFactory.LoadObject("stages/lit.prefab", LoaderMode.Sync);
        Assert.True(loader.IsSuccess);
        SceneObject clone = loader.GetClone()!;
        var helper = clone.GetComponent<PrefabLightDataHelper>()!;
        Renderer rock = clone.Transform.Find("Rock")!.SceneObject.GetComponent<Renderer>()!;
        SceneObject day = clone.Transform.Find("Day")!.SceneObject, night = clone.Transform.Find("Night")!.SceneObject;

        // Enabling applied set 0's environment and the lightmaps of the selected set 1 after the scene's 3.
        Assert.Equal(("LitStage", 1), (helper.realName, helper.curDataIndex));
        Assert.True(UIModelStageManager.IsStageValid("LitStage"));
        Assert.Equal(5, LightmapSettings.Count);
        Assert.Equal("l2.png", LightmapSettings.Get(4)!.LightmapColor!.Name);
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
        // Rock stores index 1 for set 1, so it points at 3 + 1 = 4, the entry that holds l2.png.
        Assert.Equal(4, rock.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), rock.LightmapScaleOffset);
        Assert.Equal((false, true), (day.ActiveSelf, night.ActiveSelf));
        Assert.Equal((true, FogMode.Linear, 12f), (SceneLighting.Active.Fog, SceneLighting.Active.FogMode, SceneLighting.Active.FogEnd));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), SceneLighting.Active.FogColor);
        Assert.Equal((AmbientMode.Flat, new Color(0.25f, 0.5f, 0.75f, 1f)), (SceneLighting.Active.AmbientMode, SceneLighting.Active.AmbientColor));
        Assert.Equal("stage.probes", SceneLighting.Active.LightProbes!.Name);
        Assert.Equal((ShadowResolution.High, 25f), (helper.LightDatas[0]!.StageShadowResolution, helper.LightDatas[0]!.StageShadowDistance));
        // The template's own light roots are not the clone's.
        var template = (SceneObject)loader.ResultObject!;
        // If the clone still pointed at the template's objects, selecting set 1 would have
        // switched off the template's Day, and later clones would start from that state.
        Assert.Same(night, helper.LightDatas[1]!.LightRoot);
        Assert.True(template.Transform.Find("Day")!.SceneObject.ActiveSelf);

        // Set 1's two entries are removed before set 0's one is added, giving 3 + 1 = 4 entries
        // instead of 6, and Rock moves to 3 + 0 = 3 with the scale-offset of set 0.
        helper.SwitchDataSet(0);
        Assert.Equal(4, LightmapSettings.Count);
        Assert.Equal("l0.png", LightmapSettings.Get(3)!.LightmapColor!.Name);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(3, rock.LightmapIndex);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), rock.LightmapScaleOffset);
        Assert.Equal((true, false), (day.ActiveSelf, night.ActiveSelf));

        SceneObject.DestroyImmediate(clone);
        Assert.Equal(3, LightmapSettings.Count);
        // After the revert Rock holds 0, its stored index for set 0 without the offset.
        Assert.Equal(0, rock.LightmapIndex);
    }

    [Theory]
    [MemberData(nameof(BadTemplateIndices))]
    public void AMalformedSetOrSettingFailsTheLoadNamingTheField(int index)
    {
        // The message is announced before the load because the load itself logs it. The failure
        // reaches the caller as IsSuccess being false, not as an exception.
        _fx.Scope.ExpectLog(BadTemplates[index].Error);
        var loader = LoaderFactory.LoadObject($"stages/bad_{index}.prefab", LoaderMode.Sync);
        Assert.False(loader.IsSuccess);
    }

    private static Renderer AddPieceRenderer(SceneObject parent, string name, int index, bool active)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        // Set before the components are added, so those of an inactive renderer do not wake. The
        // index is assigned after AddComponent, so it is not yet there while the component is
        // being added and takes effect later, through a frame or LoadSettings.
        obj.SetActive(active);
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.AddComponent<RendererLightMapSetting>().lightmapIndex = index;
        return renderer;
    }
}
