/*
 * Checks how a scene's configuration drives the character light, ambient colour, post-processing
 * profiles, videos and flares. NewConfig builds a light named Sun and a SceneConfig with one main
 * and two extra lighting sets; tests that use that light run one frame before calling
 * SceneLightManager. The manager is static and remembers the current set index and the shadow type
 * it switched off, so the order of calls within a test matters. The flare test stands apart: it
 * feeds registers straight to a FlareComponent and reads the shader array it fills.
 */
using System.Numerics;
using Framework.PostProcessing;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.PostProcessing;

public sealed class SceneLightingTests : PostFxTestBase
{
    /// <summary>
    /// The lighting sets are assigned after AddComponent, so nothing that runs while the component
    /// is being added can see them. Extra set 0 names no light path; extra set 1 names the child
    /// Extra1.
    /// </summary>
    private static (SceneConfig Config, Light Main) NewConfig()
    {
        var lightObject = new SceneObject("Sun");
        var light = lightObject.AddComponent<Light>();
        light.Shadows = LightShadows.Soft;
        var root = new SceneObject("SceneConfig");
        var extra = new SceneObject("Extra1");
        extra.Transform.SetParent(root.Transform, false);
        // Extra1 starts inactive, so finding it active later shows that applying its set switched
        // it on.
        extra.SetActive(false);
        var config = root.AddComponent<SceneConfig>();
        config.charLighting = new SceneCharLighting { mainLightPath = "Sun", mainLightIntensity = 0.8f };
        config.extraCharLighting.Add(new SceneCharLighting { mainLightIntensity = 0.3f, ambientSkyColor = Color.Red });
        config.extraCharLighting.Add(new SceneCharLighting { mainLightPath = "Extra1", mainLightIntensity = 0.5f, ambientSkyColor = Color.Blue });
        return (config, light);
    }

    [Fact]
    public void AnExtraLightIndexOutsideTheListChangesNoLightButIsRemembered()
    {
        var (_, light) = NewConfig();
        Host.RunFrame();
        // 0.9 is none of the configured intensities (0.8, 0.3 and 0.5), so an unwanted apply would
        // show.
        light.Intensity = 0.9f;
        SceneLightManager.ApplySceneExtraLight(5);
        Assert.Equal(0.9f, light.Intensity);
        Assert.Equal(5, SceneLightManager.CurrentLightIndex);
        // The remembered index is still 5, which has no set, so reverting has nothing to reapply
        // either.
        SceneLightManager.RevertSceneCurrentLight();
        Assert.Equal(0.9f, light.Intensity);
    }

    [Fact]
    public void RevertingAnExtraSetReappliesItsLightsAndLeavesTheAmbientAlone()
    {
        var (config, light) = NewConfig();
        Host.RunFrame();
        SceneLightManager.ApplySceneExtraLight(1);
        // The set's intensity lands on the Sun, although its mainLightPath names Extra1; that
        // object is switched on instead.
        Assert.Equal(0.5f, light.Intensity);
        Assert.True(config.Transform.Find("Extra1")!.SceneObject.ActiveSelf);
        Assert.Equal(Color.Blue, SceneLighting.Active.AmbientColor);

        // Both values are disturbed so the revert can be told apart from a full apply: the
        // intensity returns to 0.5, but green is not turned back to blue.
        light.Intensity = 1f;
        SceneLighting.Active.AmbientColor = Color.Green;
        SceneLightManager.RevertSceneCurrentLight();
        Assert.Equal(0.5f, light.Intensity);
        Assert.Equal(Color.Green, SceneLighting.Active.AmbientColor);

        // Going back to the main set also switches off the object that the extra set had switched
        // on.
        SceneLightManager.ApplySceneMainLight();
        Assert.Equal(0.8f, light.Intensity);
        Assert.False(config.Transform.Find("Extra1")!.SceneObject.ActiveSelf);
        Assert.Equal(AmbientMode.Trilight, SceneLighting.Active.AmbientMode);
    }

    [Fact]
    public void SwitchingShadowsOffTwiceStillGivesThemBack()
    {
        var (_, light) = NewConfig();
        Host.RunFrame();
        // Enabling before anything was switched off must keep the light's own soft shadows, as no
        // earlier type has been remembered yet.
        SceneLightManager.EnableMainLightShadow(true);
        Assert.Equal(LightShadows.Soft, light.Shadows);
        SceneLightManager.EnableMainLightShadow(false);
        SceneLightManager.EnableMainLightShadow(false);
        Assert.Equal(LightShadows.None, light.Shadows);
        // Remembering "none" from the second switch-off left the light without shadows for good.
        SceneLightManager.EnableMainLightShadow(true);
        Assert.Equal(LightShadows.Soft, light.Shadows);
    }

    [Fact]
    public void WithoutAConfigurationTheCurrentLightIsTheDirectionalLight()
    {
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        Assert.Same(light, SceneLightManager.GetSceneCurLight());
        Assert.Null(SceneLightManager.GetScenePostProcessing("PostFxDefault"));
        // There is no assertion after this call: the test passes if applying the main light
        // without a configuration does not throw.
        SceneLightManager.ApplySceneMainLight();
    }

    [Fact]
    public void ScenePostFxProfilesAreFoundByName()
    {
        var (config, _) = NewConfig();
        var warm = new PostProcessingProfile();
        config.PostFxProfiles.Add(new PostFxProfile { name = "Warm", profile = warm });
        Assert.Same(warm, SceneLightManager.GetScenePostProcessing("Warm"));
        Assert.Null(SceneLightManager.GetScenePostProcessing("Cold"));

        // The camera starts without a PostProcessingBehaviour, and applying the profile leaves one
        // on it.
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Assert.True(ImageEffectManager.ApplyScenePostFxProfile(camera, "Warm", false));
        Assert.Same(warm, camera.SceneObject.GetComponent<PostProcessingBehaviour>()!.profile);
        // An unknown name returns false, yet with true as the last argument the camera does not
        // keep the warm profile.
        Assert.False(ImageEffectManager.ApplyScenePostFxProfile(camera, "Cold", true));
        Assert.NotSame(warm, camera.SceneObject.GetComponent<PostProcessingBehaviour>()!.profile);
    }

    [Fact]
    public void SceneVideosTurnAllOrOneAndIgnoreOtherIndices()
    {
        // The messages carry the paths in lower case although the infos below use capitals.
        // Neither file exists, but both entries still get a player in mediaList.
        ExpectLog("RESOURCE: media file 'video/a.mp4' is not in the package");
        ExpectLog("RESOURCE: media file 'video/b.mp4' is not in the package");
        var (config, _) = NewConfig();
        var videos = config.SceneObject.AddComponent<SceneVideoConfig>();
        videos.SceneVideoInfos.Add(new SceneVideoInfo { VideoPath = "Video/A.mp4", Loop = true });
        videos.SceneVideoInfos.Add(new SceneVideoInfo { VideoPath = "Video/B.mp4" });
        Host.RunFrame();
        Assert.Equal(2, videos.mediaList.Count);

        // -1 addresses all the videos. With two in the list, index 3 is outside 0 to 1 and changes
        // nothing, and index 1 turns on just the second.
        SceneLightManager.EnableSceneVideos(-1, false);
        Assert.All(videos.mediaList, p => Assert.False(p!.Enabled));
        SceneLightManager.EnableSceneVideos(3, true);
        Assert.All(videos.mediaList, p => Assert.False(p!.Enabled));
        SceneLightManager.EnableSceneVideos(1, true);
        Assert.True(videos.mediaList[1]!.Enabled && videos.mediaList[1]!.IsPlaying);
        Assert.False(videos.mediaList[0]!.Enabled);
    }

    [Fact]
    public void FlaresSkipRegistersWithoutScaleOrBehindTheCamera()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Puts a register on an object of its own. The camera stays at the origin, where z = 5
        // counts as in front and z = -5 as behind.
        FlareRegister Add(Vector3 at, float scale)
        {
            var r = new SceneObject("flare").AddComponent<FlareRegister>();
            r.Transform.Position = at;
            r.FlareScale = scale;
            return r;
        }
        Add(new Vector3(0f, 0f, 5f), 1f);
        Add(new Vector3(0f, 0f, 6f), 0f);
        Add(new Vector3(0f, 0f, -5f), 1f);
        Add(new Vector3(0f, 0f, 0f), 2f);
        var flare = new FlareComponent();
        flare.Init(new PostProcessingContext { camera = camera }, new FlareModel());
        var uber = new Gorsel.Engine.Assets.Material(Gorsel.Engine.Assets.Shader.Find(PostProcessingBehaviour.uberShaderName)!);

        flare.Prepare(uber);

        // The scale-0 one (1 / 0) and the one behind are skipped; a register at the camera gets distance 0.01.
        Assert.Equal(2, flare.LastCount);
        Assert.True(uber.IsKeywordEnabled("FAKE_FLARE"));
        ReadOnlySpan<float> lights = uber.GetFloatArray("_Flare_LightArr");
        // Indices 6 and 7 belong to the register at the camera: its distance of 0 is raised to
        // 0.01, and its scale of 2 is stored inverted, 1 / 2 = 0.5.
        Assert.Equal(0.01f, lights[6], 4);
        Assert.Equal(0.5f, lights[7]);
    }
}
