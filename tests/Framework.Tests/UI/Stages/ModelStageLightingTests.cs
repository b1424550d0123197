/*
 * Checks which lighting is active as model stages with baked lighting data appear, hide, switch
 * sets and go, and which camera a stage's reflecting floor follows. The constructor builds a scene
 * with its own sun, ambient, fog and probes, brings the global lighting and shadow settings to
 * that state, and registers the stage templates. Tests then create stages through the factory and
 * compare the global SceneLighting and QualitySettings with either the scene's values or the
 * stage's. Because those settings are global, every comparison depends on the constructor having
 * set the starting point first.
 */
using System.Numerics;
using Framework.PostProcessing;
using Framework.Render;
using Framework.Settings;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI.Stages;

/// <summary>
/// A stage with baked lighting data (set 0: flat ambient, fog to 9, "ModelStage" shadows 12 / very high / 5; set 1:
/// fog to 20) over a scene whose configuration has its own sun, trilight ambient, fog to 50 and probes; and a stage
/// whose floor reflects its camera.
/// </summary>
public sealed class ModelStageLightingTests : StageTestBase
{
    private static readonly Color SceneSky = new(0.9f, 0.8f, 0.7f, 1f);
    private static readonly Color StageAmbient = new(0.1f, 0.2f, 0.3f, 1f);
    /// <summary>
    /// One probe at the origin with all-zero terms. Only its identity matters, as the tests check
    /// that this same object is active again.
    /// </summary>
    private readonly LightProbes _sceneProbes = new([Vector3.Zero], new Vector3[LightProbes.TermCount]);
    private readonly Light _sun;

    public ModelStageLightingTests()
    {
        UIModelStageManager.Init();
        GameQualitySettings.LowReflection = false;
        var sunObject = new SceneObject("Sun");
        _sun = sunObject.AddComponent<Light>();
        var config = new SceneObject("SceneConfig").AddComponent<SceneConfig>();
        // The sun is named by path, so the object called "Sun" has to exist under exactly that
        // name for the 0.7 intensity to reach it.
        config.charLighting = new SceneCharLighting { mainLightPath = "Sun", mainLightIntensity = 0.7f, ambientSkyColor = SceneSky };
        config.fogData = new PrefabFogData { isEnable = true, mode = FogMode.Linear, startDistance = 5f, endDistance = 50f, fogColor = Color.White };
        config.probes = _sceneProbes;
        Host.RunFrames(1);
        // The scene as it stands before any stage: its own light, environment and the level's shadow values.
        SceneLightManager.RevertSceneCurrentLight();
        SceneLightManager.RevertSceneEnv();
        // AssertSceneLighting compares against the same three Cur values, so starting from them
        // makes any later difference the work of a stage.
        QualitySettings.ShadowDistance = GameQualitySettings.CurShadowDistance;
        QualitySettings.ShadowResolution = GameQualitySettings.CurShadowResolution;
        QualitySettings.ShadowNearPlaneOffset = GameQualitySettings.CurShadowNearPlaneOffset;
        // Both templates carry the same lighting under different names, so two lit stages can be
        // present at once as separate entries.
        Templates.Add("LitStage", () => LitStage("LitStage"));
        Templates.Add("LitStage2", () => LitStage("LitStage2"));
        Templates.Add("MirrorStage", MirrorStage);
    }

    /// <summary>
    /// Builds a plain stage template and adds two lighting sets to its root. Set 0 carries ambient,
    /// fog and shadow values, while set 1 differs visibly by its fog end of 20, which is how a test
    /// tells which set is applied.
    /// </summary>
    private static SceneObject LitStage(string name)
    {
        SceneObject root = StageTemplate();
        // Built inactive so that the data is in place before the component first enables.
        root.SetActive(false);
        var data = root.AddComponent<PrefabLightDataHelper>();
        data.realName = name;
        data.LightDatas =
        [
            new PrefabLightData
            {
                EnvironmentLightingData = new PrefabEnvironmentData { ambientMode = AmbientMode.Flat, ambientColor = StageAmbient },
                FogData = new PrefabFogData { isEnable = true, mode = FogMode.Linear, startDistance = 1f, endDistance = 9f, fogColor = Color.Black },
                StageShadowDistance = 12f,
                StageShadowResolution = ShadowResolution.VeryHigh,
                StageShadowOffset = 5f,
            },
            new PrefabLightData { FogData = new PrefabFogData { isEnable = true, mode = FogMode.Linear, startDistance = 1f, endDistance = 20f } },
        ];
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Builds a stage with a floor plane below its root and hands the floor's reflection component
    /// to the stage helper, through which the stage's pause and reflection calls reach it.
    /// </summary>
    private static SceneObject MirrorStage()
    {
        SceneObject root = StageTemplate();
        var floor = new SceneObject("Floor");
        floor.Transform.SetParent(root.Transform, false);
        floor.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(4f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(UIShaders.Find(UIShaderLibrary.DefaultName)) { Name = "Floor" };
        var reflect = floor.AddComponent<ReflectivePlaneHelper>();
        var helper = root.GetComponentInChildren<UIModelStageHelper>()!;
        // The component is off while its camera is assigned and is switched on afterwards, so that
        // this enabling finds CatchCamera already set.
        reflect.Enabled = false;
        reflect.CatchCamera = helper.SceneObject.GetComponent<Camera>();
        reflect.Enabled = true;
        helper.ReflectHelper = reflect;
        return root;
    }

    /// <summary>
    /// The factory returns an ID from creation and the stage is looked up by it. An unknown
    /// template would surface as a null stage in the calling test.
    /// </summary>
    private UIModelStage Create(string template) =>
        Factory.GetModelStage(Factory.CreateModelStage(template, new Vector3(1000, 0, 0), Table("s"), 0))!;

    /// <summary>
    /// Passes only if everything a lit stage overrides is back: ambient, fog end and probes from
    /// the scene's configuration, the sun at its configured 0.7, and the three shadow values of the
    /// current quality level.
    /// </summary>
    private void AssertSceneLighting()
    {
        SceneLighting l = SceneLighting.Active;
        Assert.Equal((AmbientMode.Trilight, SceneSky), (l.AmbientMode, l.AmbientColor));
        Assert.Equal(50f, l.FogEnd);
        Assert.Same(_sceneProbes, l.LightProbes);
        Assert.Equal(0.7f, _sun.Intensity);
        Assert.Equal(GameQualitySettings.CurShadowDistance, QualitySettings.ShadowDistance);
        Assert.Equal(GameQualitySettings.CurShadowResolution, QualitySettings.ShadowResolution);
        Assert.Equal(GameQualitySettings.CurShadowNearPlaneOffset, QualitySettings.ShadowNearPlaneOffset);
    }

    /// <summary>
    /// The expected values are those of set 0. The probes must be null because the stage's data
    /// brings none, so the scene's probes may not stay active beside the stage's ambient.
    /// </summary>
    private static void AssertStageLighting(float fogEnd = 9f)
    {
        SceneLighting l = SceneLighting.Active;
        Assert.Equal((AmbientMode.Flat, StageAmbient), (l.AmbientMode, l.AmbientColor));
        Assert.Equal(fogEnd, l.FogEnd);
        Assert.Null(l.LightProbes);
        Assert.Equal((12f, ShadowResolution.VeryHigh, 5f), (QualitySettings.ShadowDistance, QualitySettings.ShadowResolution, QualitySettings.ShadowNearPlaneOffset));
    }

    [Fact]
    public void TheScenesLightEnvironmentAndShadowsComeBackWhenTheLitStageHidesAndWhenItGoes()
    {
        // If the quality level already used the stage's shadow values, the later checks would pass
        // without anything being restored.
        Assert.True(GameQualitySettings.CurShadowResolution != ShadowResolution.VeryHigh && GameQualitySettings.CurShadowDistance != 12f);
        int reverts = 0;
        UIModelStageManager.SceneReverted += () => reverts++;
        // The sun is moved away from its configured 0.7, so finding 0.7 after the revert proves
        // that the light was written again and not merely left alone.
        _sun.Intensity = 0.2f;
        UIModelStage stage = Create("LitStage");
        Assert.Same(stage.SceneObject.GetComponent<PrefabLightDataHelper>(), stage.LightingData);
        AssertStageLighting();

        // This is the only lit stage, so hiding it leaves none and the scene's lighting returns at
        // once, without a frame being run.
        stage.SetHide(true);
        Assert.All(stage.Lights, l => Assert.False(l.Enabled));
        Assert.Equal(1, reverts);
        AssertSceneLighting();

        stage.SetHide(false);
        AssertStageLighting();
        Assert.All(stage.Lights, l => Assert.True(l.Enabled));

        Factory.DestroyModelStage(stage.ID);
        Host.RunFrames(1);
        // One revert came from hiding and one from destroying. Showing the stage in between raised
        // none.
        Assert.Equal(2, reverts);
        AssertSceneLighting();
    }

    [Fact]
    public void OneOfTwoLitStagesGoingLeavesTheOthersLightingTheLastRevertsOnce()
    {
        int reverts = 0;
        UIModelStageManager.SceneReverted += () => reverts++;
        // Both stages apply equal values, so the lighting alone can't tell which of them is in
        // force. The revert count shows whether the scene was restored in between.
        UIModelStage first = Create("LitStage"), second = Create("LitStage2");
        // Only the lights are hidden here, not the whole stage, and that is enough to withdraw it
        // from the lit stages.
        first.SetLightHide(true);
        Assert.Equal(0, reverts);
        AssertStageLighting();
        second.SetLightHide(true);
        Assert.Equal(1, reverts);
        AssertSceneLighting();
    }

    [Fact]
    public void SwitchEnvTurnsTheLightsOnAndAppliesTheSetEnsureAndResetGoBackToSetZero()
    {
        UIModelStage stage = Create("LitStage");
        // The lights go off first, so finding them on below can only be the work of SwitchEnv.
        stage.SetLightHide(true);
        stage.SwitchEnv(1);
        Assert.All(stage.Lights, l => Assert.True(l.Enabled));
        Assert.Equal(20f, SceneLighting.Active.FogEnd);
        Assert.Equal(1, stage.LightingData!.curDataIndex);

        // Set 1 is active with fog to 20, so a fog end of 9 shows the return to set 0.
        stage.EnsureLightmap();
        Assert.Equal(9f, SceneLighting.Active.FogEnd);

        // All three shadow values are disturbed before the reset: resolution and offset directly,
        // the distance by dropping the value held under the stage's usage key. ResetShadow must
        // then bring back 12, very high and 5.
        QualitySettings.ShadowResolution = ShadowResolution.Low;
        QualitySettings.ShadowNearPlaneOffset = 1f;
        GameSettingHelper.ResetLogicShadowDistance(UIModelStageManager.ShadowUsage);
        stage.ResetShadow();
        Assert.Equal((12f, ShadowResolution.VeryHigh, 5f), (QualitySettings.ShadowDistance, QualitySettings.ShadowResolution, QualitySettings.ShadowNearPlaneOffset));
    }

    [Fact]
    public void WithoutLightingDataOrReflectionTheLightingAndReflectionOperationsDoNothing()
    {
        UIModelStage stage = Create("Stage");
        // The fog end is noted after the stage is created, so the later comparison covers just the
        // calls in between.
        float fog = SceneLighting.Active.FogEnd;
        stage.SwitchEnv(1);
        stage.EnsureLightmap();
        stage.ResetShadow();
        stage.SetReflectCam(new SceneObject("Other").AddComponent<Camera>());
        stage.RevertReflectCam();
        Assert.Null(stage.LightingData);
        Assert.Equal(fog, SceneLighting.Active.FogEnd);
        AssertSceneLighting();
    }

    [Fact]
    public void TheFloorReflectsAnotherCameraUntilRevertedAndPausingTheStageStopsItsReflection()
    {
        UIModelStage stage = Create("MirrorStage");
        ReflectivePlaneHelper reflect = stage.Helper!.ReflectHelper!;
        // The stage's own camera is kept for the end of the test, where the floor must follow this
        // very object again.
        Camera own = stage.GetStageCamera()!;
        Assert.Same(stage.Transform.Find("Floor")!.SceneObject.GetComponent<ReflectivePlaneHelper>(), reflect);
        Assert.True(reflect.HasRefCam());
        Assert.True(reflect.reflCam!.Enabled);

        // While the floor mirrors the stage's own camera, its reflection camera stops and restarts
        // together with the stage.
        stage.PauseUpdate(true);
        Assert.False(reflect.reflCam!.Enabled);
        stage.PauseUpdate(false);
        Assert.True(reflect.reflCam!.Enabled);

        Camera other = new SceneObject("Other").AddComponent<Camera>();
        // Layer 3 alone gives the mask 8. Finding it on the reflection camera shows that the
        // settings are taken from the new source as well as the reference.
        other.CullingMask = 1 << 3;
        stage.SetReflectCam(other);
        Assert.Same(other, reflect.CatchCamera);
        Assert.Equal(1 << 3, reflect.reflCam!.CullingMask);
        // Reflecting another camera, the floor keeps rendering while the stage is paused.
        stage.PauseUpdate(true);
        Assert.True(reflect.reflCam!.Enabled);
        stage.PauseUpdate(false);

        stage.RevertReflectCam();
        Assert.Same(own, reflect.CatchCamera);
        Assert.True(reflect.HasRefCam());
    }
}
