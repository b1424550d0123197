using System.Numerics;
using Framework.DynamicScene;
using Framework.PostProcessing;
using Framework.Render;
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
/// "lightmaps/missing.png" does not.
/// </summary>
public sealed class BakedLightingTests : IDisposable
{
    private readonly EffectPackage _fx = new(more: p =>
    {
        foreach (string name in new[] { "l0.png", "l1.png", "l2.png" })
            p.AddBundle($"lightmaps/{name}.k", w => Resource.PackageFixture.Texture(w, name));
    });

    private readonly LightmapData[] _scene;

    public BakedLightingTests()
    {
        _scene = [.. Enumerable.Range(0, 3).Select(i => new LightmapData { LightmapColor = Pixel($"scene{i}") })];
        LightmapSettings.Lightmaps = _scene;
    }

    public void Dispose() => _fx.Dispose();

    private static Texture2D Pixel(string name) => new(name, 1, 1, TextureFormat.RGBA32, new byte[4]);

    // A template root (inactive until asked) with one renderer whose setting stores index 2 in set 0 and 1 in set 1.
    private static (PrefabLightDataHelper Helper, Renderer Renderer) Template(params PrefabLightData?[] sets)
    {
        var root = new SceneObject("Stage");
        root.SetActive(false);
        var helper = root.AddComponent<PrefabLightDataHelper>();
        helper.LightDatas = sets;
        var child = new SceneObject("Rock");
        child.Transform.SetParent(root.Transform, false);
        var renderer = child.AddComponent<MeshRenderer>();
        var setting = child.AddComponent<PrefabLightmapSetting>();
        setting.lightmapIndex[0] = 2;
        setting.lightmapIndex[1] = 1;
        setting.lightmapScaleOffset[1] = new Vector4(0.5f, 0.5f, 0.5f, 0f);
        return (helper, renderer);
    }

    private static PrefabLightData Set(params string[] colors) => new() { LightmapColorPath = colors, LightmapDirPath = [.. colors.Select(_ => "")] };

    [Fact]
    public void ASetOfTwoAppendsAfterTheScenesThreeAndRevertingTrimsBackToThree()
    {
        var (helper, renderer) = Template(new PrefabLightData(), Set("lightmaps/l0.png", "lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);
        helper.SwitchDataSet(1);

        Assert.Equal(5, LightmapSettings.Count);
        Assert.Equal(4, renderer.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0f), renderer.LightmapScaleOffset);
        Assert.Same(_scene[2].LightmapColor, LightmapSettings.Get(2)!.LightmapColor);
        Assert.Equal("l1.png", LightmapSettings.Get(4)!.LightmapColor!.Name);
        Assert.Equal(2, helper.loaderList.Count);

        SceneObject.DestroyImmediate(helper.SceneObject);
        Assert.Equal(3, LightmapSettings.Count);
        Assert.Equal(2, renderer.LightmapIndex);
        Assert.Empty(helper.loaderList);
    }

    [Fact]
    public void RevertingWhenTheSceneHadNoLightmapsLeavesEmptyEntriesOfTheFormerLength()
    {
        LightmapSettings.Lightmaps = [];
        var (helper, _) = Template(Set("lightmaps/l0.png", "lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);
        Assert.Equal(2, LightmapSettings.Count);

        helper.RuntimeRevertLightmap();
        Assert.Equal(2, LightmapSettings.Count);
        Assert.All(LightmapSettings.Lightmaps, e => Assert.Null(e.LightmapColor));
    }

    [Fact]
    public void ATextureThatDoesNotLoadLeavesItsEntryEmptyAndTheRestApplied()
    {
        _fx.Scope.ExpectAnyLog();
        var (helper, renderer) = Template(Set("lightmaps/missing.png", "lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);

        Assert.Equal(5, LightmapSettings.Count);
        Assert.Null(LightmapSettings.Get(3)!.LightmapColor);
        Assert.NotNull(LightmapSettings.Get(4)!.LightmapColor);
        Assert.Equal(5, renderer.LightmapIndex);
        Assert.Equal(2, helper.loaderList.Count);
    }

    [Fact]
    public void SwitchingToTheValidCurrentSetDoesNothingButAfterASceneChangeItAppliesAgain()
    {
        UIModelStageManager.Init();
        var (helper, _) = Template(Set("lightmaps/l0.png"), Set("lightmaps/l1.png"));
        helper.SceneObject.SetActive(true);
        Assert.Equal(4, LightmapSettings.Count);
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
        helper.SwitchDataSet(0);
        Assert.Equal(2, LightmapSettings.Count);
        Assert.Equal(1, helper.lightmapIndexOffset);
    }

    [Fact]
    public void CheckEnvAppliesSetZerosEnvironmentWhateverSetIsSelected()
    {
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
        Assert.Null(SceneLighting.Active.LightProbes);

        helper.CheckEnv();
        Assert.True(SceneLighting.Active.Fog);
        Assert.Equal(9f, SceneLighting.Active.FogEnd);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), SceneLighting.Active.AmbientColor);
        Assert.Same(probes, SceneLighting.Active.LightProbes);
        // The lightmaps stay those of set 1.
        Assert.Equal(1, helper.nowLightmapIndex);
        Assert.Equal(4, renderer.LightmapIndex);
        Assert.True(UIModelStageManager.IsStageValid("Stage"));
    }

    [Fact]
    public void DisablingMarksTheStageInvalidAndKeepsTheLightmaps()
    {
        var (helper, _) = Template(Set("lightmaps/l0.png"));
        helper.SceneObject.SetActive(true);
        Assert.True(UIModelStageManager.IsStageValid("Stage"));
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
        Assert.Equal((true, false), (day.ActiveSelf, night.ActiveSelf));
        helper.SwitchDataSet(1);
        Assert.Equal((false, true), (day.ActiveSelf, night.ActiveSelf));
        SceneObject.DestroyImmediate(helper.SceneObject);
        Assert.True(day.IsDestroyed);
    }

    [Fact]
    public void TheBakedStateOfEveryLightBelowIsPutBackInactiveOnesIncluded()
    {
        var (helper, _) = Template(new PrefabLightData());
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(helper.Transform, false);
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
        Assert.Null(helper.getData(2));
        Assert.NotNull(helper.getData(1));
    }

    [Fact]
    public void APieceShiftsItsActiveRenderersAndReleasingChangesNothing()
    {
        var root = new SceneObject("Piece");
        var setting = root.AddComponent<SceneLightMapSetting>();
        Renderer a = AddPieceRenderer(root, "a", 1, active: true), b = AddPieceRenderer(root, "b", 0, active: false);
        setting.LoadSettings(3);
        Assert.Equal((4, -1), (a.LightmapIndex, b.LightmapIndex));
        Assert.Equal(3, setting.ReleaseLightmap());
        Assert.Equal(3, LightmapSettings.Count);
        a.GetComponent<RendererLightMapSetting>()!.ReleaseSettings();
        Assert.Equal(1, a.LightmapIndex);
        Assert.Equal(5, setting.GetGlobalIndex(5));
    }

    [Fact]
    public void UnderALevelOfDetailGroupARendererAppliesItsIndexByItselfOthersWait()
    {
        var lod = new SceneObject("Tree");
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
        SceneManager.MoveObjectToScene(elsewhere.SceneObject, other);
        SceneObject.DestroyImmediate(elsewhere.SceneObject);
        Assert.Equal(3, LightmapSettings.Count);

        var config = new SceneObject("SceneConfig").AddComponent<SceneConfig>();
        SceneObject.DestroyImmediate(config.SceneObject);
        Assert.Equal(0, LightmapSettings.Count);
    }

    private static Renderer AddPieceRenderer(SceneObject parent, string name, int index, bool active)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.SetActive(active);
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.AddComponent<RendererLightMapSetting>().lightmapIndex = index;
        return renderer;
    }
}
