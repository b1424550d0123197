/*
 * Runs the floor, water and mirror reflection components against ReflectionScene and checks the
 * textures they render, their sizes and formats, and when they render or let go. A component is
 * added to the scene, Host.RunFrames lets it draw, and the result is read from the component, from
 * the material's texture slot or from pixels. Quality settings, render counts and the texture pool
 * are static, so tests compare counts with snapshots and give back pooled textures they take.
 */
using System.Numerics;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Tests.Render;
using Xunit;

namespace Gorsel.Framework.Tests.Render;

/// <summary>Reflective floors, water and mirrors rendering real reflections on the CPU renderer.</summary>
public sealed class PlanarReflectionTests : ReflectionTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFloorReflectsTheCubeAboveItAndNothingOfWhatLiesBelow(bool stable)
    {
        var plane = Scene.Floor.SceneObject.AddComponent<ReflectivePlaneHelper>();
        // Stable is changed while the component is off, so that enabling it again sets it up in
        // the mode under test.
        plane.Enabled = false;
        plane.Stable = stable;
        plane.Enabled = true;

        Host.RunFrames(2);

        RenderTexture reflection = Assert.IsType<RenderTexture>(Scene.Floor.SharedMaterial!.GetTexture("_ReflectTex"));
        // The texture is half of the camera's 48 × 48 target in each direction.
        Assert.Equal((24, 24), (reflection.Width, reflection.Height));
        // The red cube's mirror image lies below the floor where the camera looks through it.
        Assert.Equal((255, 0, 0), Scene.ReflectionAt(Renderer, reflection, new Vector3(0f, -0.45f, 0f)));
        // The buried green cube would be mirrored above the floor: the near plane on the floor clips it away.
        var mirroredGreen = new Vector3(ReflectionScene.GreenCentre.X, -ReflectionScene.GreenCentre.Y, ReflectionScene.GreenCentre.Z);
        Assert.Equal((0, 0, 0), Scene.ReflectionAt(Renderer, reflection, mirroredGreen));
        // Culling, fog and the floor's layer are back as they were.
        Assert.False(GraphicsState.InvertCulling);
        Assert.Equal(0, Scene.Floor.SceneObject.Layer);
        // A stable plane leaves its reflection camera enabled; in the other mode the image checked
        // above was made with that camera left disabled.
        Assert.Equal(stable, plane.reflCam!.Enabled);
    }

    [Fact]
    public void ReflectingAfterTheCameraManagerWasTakenDownDoesNotBringItBack()
    {
        // The water lies 0.01 above the floor so that the two surfaces do not share a plane.
        Scene.Floor.SceneObject.AddComponent<ReflectivePlaneHelper>().Stable = false;
        Scene.Add("Water", MeshPrimitives.CreatePlane(2f), Vector3.One, new Vector3(0f, 0.01f, 0f)).SceneObject.AddComponent<WaterReflectiveHelper>();
        // Taken down after both components are set up, so that a manager seen later can have come
        // only from the frames below.
        global::Framework.CameraSystem.CameraManager.DestroyInstance();
        long plane = ReflectivePlaneHelper.RenderCount, water = WaterReflectiveHelper.RenderCount;

        Host.RunFrames(2);

        // Both reflected the tagged main camera without making a camera manager on the way.
        Assert.False(global::Framework.CameraSystem.CameraManager.HasInstance);
        Assert.True(ReflectivePlaneHelper.RenderCount > plane && WaterReflectiveHelper.RenderCount > water);
    }

    [Fact]
    public void AFloorReflectsInSixteenBitColourAndWithoutItInTheDefaultFormatSayingSoOnce()
    {
        var plane = Scene.Floor.SceneObject.AddComponent<ReflectivePlaneHelper>();
        Assert.Equal(RenderTextureFormat.RGB565, plane.m_ReflectionTexture!.Format);

        // A renderer that draws into no format but the default one: the texture is taken again in that format.
        Renderers.Set(Host.Device, new Gorsel.Bench.UI.CountingRenderer());
        // Reverting takes the texture again, now against the new renderer. The second call would
        // repeat the message if it were not held to one.
        plane.RevertCatchCam();
        plane.RevertCatchCam();

        Assert.Equal(RenderTextureFormat.ARGB32, plane.m_ReflectionTexture!.Format);
        Assert.Single(Messages, m => m.Contains("RGB565", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangingAndRevertingTheSourceCameraRestoresTheReflectionOfTheFirst()
    {
        var plane = Scene.Floor.SceneObject.AddComponent<ReflectivePlaneHelper>();
        plane.reflectLayers = 0b111;
        var stage = new SceneObject("Stage").AddComponent<Camera>();
        // The stage camera has its own target size, so the reflection's size shows which camera it
        // follows: 32 × 16 halves to 16 × 8.
        stage.TargetTexture = new RenderTexture(32, 16, 24);
        stage.CullingMask = 0b1;

        plane.ChangeCatchCam(null);
        Assert.Null(plane.CatchCamera);

        plane.ChangeCatchCam(stage);
        Assert.Same(stage, plane.CatchCamera);
        // The reflection sees the layers allowed by both masks: 0b111 & 0b1 leaves 0b1.
        Assert.Equal(0b1, plane.reflCam!.CullingMask);
        Assert.Equal((16, 8), (plane.m_ReflectionTexture!.Width, plane.m_ReflectionTexture.Height));

        // Switching rendering off also drops the stable camera's valid flag, and RevertCatchCam
        // has to restore both.
        plane.ActiveRender(false);
        Assert.False(plane.reflCam.Enabled || plane.stableCamValid);

        plane.RevertCatchCam();
        Assert.Null(plane.CatchCamera);
        Assert.True(plane.HasRefCam() && plane.stableCamValid && plane.reflCam!.Enabled);
        // Back on the main camera the plane's own mask applies again, less the UI layer, which
        // must stay out of reflections.
        Assert.Equal(0b111 & ~(1 << global::Framework.GameConfig.UILayer), plane.reflCam.CullingMask);
        // Changing the source and back must not leave a second reflection camera behind.
        Assert.Single(plane.m_ReflectionCameras);
    }

    [Fact]
    public void LowReflectionReleasesStablePlanesAtTheNextLevelSwitchAndClearingItSetsThemUpAgain()
    {
        var plane = Scene.Floor.SceneObject.AddComponent<ReflectivePlaneHelper>();
        // Setting the flag does not by itself release the plane; the level switch after it does,
        // and the same order brings the plane back.
        GameQualitySettings.LowReflection = true;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityMid);
        Assert.False(plane.HasRefCam());

        GameQualitySettings.LowReflection = false;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityHigh);
        Assert.True(plane.HasRefCam());
    }

    [Fact]
    public void AReleasedFloorKeepsNoPooledTextureAndShowsNoReflection()
    {
        Scene.AddSurface(ReflectionSurface.StableFloor);
        Host.RunFrames(2);
        var reflection = (RenderTexture)Scene.Floor.SharedMaterial!.GetTexture("_ReflectTex")!;

        GameQualitySettings.LowReflection = true;
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityMid);
        // The pool hands the released texture to the next asker: the floor must not go on showing it.
        RenderTexture next = RenderTexture.GetTemporary(reflection.Width, reflection.Height, 16, reflection.Format);
        // Getting the same object back proves the floor returned it to the pool. It is held until
        // the end of the test, so the frames in between cannot hand it to anyone else.
        Assert.Same(reflection, next);
        Host.RunFrames(2);

        Assert.NotSame(reflection, Scene.Floor.SharedMaterial.GetTexture("_ReflectTex"));
        // Where the red cube's mirror image was, the floor shows its own colour with nothing reflected.
        var mirroredRed = new Vector3(ReflectionScene.RedCentre.X, -ReflectionScene.RedCentre.Y, ReflectionScene.RedCentre.Z);
        ShadowScene.AssertNear(ReflectionScene.FloorColour * (1f - ReflectionScene.FloorStrength), Scene.ScreenAt(Renderer, mirroredRed), "the released floor");
        RenderTexture.ReleaseTemporary(next);
    }

    [Fact]
    public void WaterRendersOnlyWhenTheCameraMovesAndMirrorsTheCube()
    {
        var water = Scene.Floor.SceneObject.AddComponent<WaterReflectiveHelper>();
        long before = WaterReflectiveHelper.RenderCount;

        Host.RunFrames(3);
        // Three frames with a still camera add one render: the first draws and the other two keep
        // the texture.
        Assert.Equal(before + 1, WaterReflectiveHelper.RenderCount);
        RenderTexture reflection = water.m_ReflectionTexture!;
        // Water uses a quarter of the 48 pixel target in each direction.
        Assert.Equal((12, 12), (reflection.Width, reflection.Height));
        Assert.Equal(reflection, Scene.Floor.SharedMaterial!.GetTexture("_ReflectTex"));

        // A shift of 0.01 is enough to count as movement. Of the next two frames one renders,
        // which makes two in total, and the reflection camera from before is reused.
        Scene.Camera.Transform.Position += new Vector3(0.01f, 0f, 0f);
        Host.RunFrames(2);
        Assert.Equal(before + 2, WaterReflectiveHelper.RenderCount);
        Assert.Equal("WaterReflectionCam for Main Camera", Assert.Single(water.m_ReflectionCameras).Value.SceneObject.Name);
    }

    [Fact]
    public void WaterHiddenForLowReflectionShowsAgainWhenTheFlagClears()
    {
        var water = Scene.Floor.SceneObject.AddComponent<WaterReflectiveHelper>();
        GameQualitySettings.LowReflection = true;
        // Hiding needs just a frame after the flag is set, with no level switch.
        Host.RunFrames(1);
        Assert.False(Scene.Floor.Enabled);
        Assert.Null(water.m_ReflectionTexture);

        GameQualitySettings.LowReflection = false;
        // The level switch shows the renderer again at once, and the texture follows with the next
        // frame.
        GameQualitySettings.SetGameQuality(GameQualitySettings.QualityMid);
        Assert.True(Scene.Floor.Enabled);
        Host.RunFrames(1);
        Assert.NotNull(water.m_ReflectionTexture);
    }

    /// <summary>
    /// Without a custom size the 48 pixel target is divided by the down-sample, so 2 gives 24. A
    /// custom size is taken as given, but 0 and -5 are raised to 1 because a texture needs at least
    /// one pixel.
    /// </summary>
    public static TheoryData<bool, int, int, int, (int, int)> MirrorSizes => new()
    {
        { false, 2, 0, 0, (24, 24) },
        { false, 1, 0, 0, (48, 48) },
        // A down-sample below 1 counts as 1 instead of dividing by zero.
        { false, 0, 0, 0, (48, 48) },
        { true, 1, 100, 50, (100, 50) },
        { true, 1, 0, -5, (1, 1) },
    };

    [Theory]
    [MemberData(nameof(MirrorSizes))]
    public void AMirrorSizesItsTextureFromTheMainCamera(bool custom, int downSample, int width, int height, (int, int) expected)
    {
        var obj = Scene.Add("Mirror", MeshPrimitives.CreateQuad(1f), Vector3.One, new Vector3(0f, 0.5f, 2f)).SceneObject;
        var mirror = obj.AddComponent<MirrorTexture>();
        // The size settings go in before the frame runs, so the texture checked below reflects
        // them.
        mirror.CustomTextureSize = custom;
        mirror.DownSample = downSample;
        mirror.TextureSizeWidth = width;
        mirror.TextureSizeHeight = height;

        Host.RunFrames(1);

        Assert.Equal(expected, (mirror.reflectionTexture!.Width, mirror.reflectionTexture.Height));
        Assert.Same(mirror.reflectionTexture, obj.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_MirrorTex"));
    }
}
