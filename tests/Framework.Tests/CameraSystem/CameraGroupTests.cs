/*
 * Checks the camera group: field of view and its blends, the occlusion mode, the subscription to
 * quality changes, and the per-layer cull distances of the camera settings component. Most tests
 * call CameraManager.Init with an in-memory template and then compare what the group reports with
 * what the main camera holds. The two differ on purpose for the field of view, because the width
 * factor is applied to the camera alone.
 */
using System.Numerics;
using BrannFramework;
using Framework.CameraSystem;
using Framework.Settings;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.CameraSystem;

public sealed class CameraGroupTests : CameraTestBase
{
    [Theory]
    [InlineData(2048, 1536, 1.3333334f)]
    [InlineData(1536, 2048, 1.3333334f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2340, 1080, 1f)]
    public void NarrowScreensWidenTheFieldOfView(int width, int height, float scale)
    {
        // The factor is 16:9 divided by the screen's long-to-short ratio, and never less than 1.
        // For 2048 x 1536 that is 1.7778 / 1.3333 = 1.3333; 2340 x 1080 is wider than 16:9 and
        // stays at 1. Swapping width and height changes nothing.
        Assert.Equal(scale, CameraGroup.ComputeWidthMatchScale(width, height));
    }

    [Fact]
    public void TheCameraGetsTheWidthFactorAndTheGroupKeepsTheFovAsSet()
    {
        CameraManager.Init("group");
        CameraGroup group = CameraManager.CameraGrp!;
        group.WidthMatchScale = CameraGroup.ComputeWidthMatchScale(2048, 1536);
        group.SetFov(25f, 0f);
        // 25 x 1.3333334; the group goes on reporting the unscaled 25.
        Assert.Equal(33.333336f, CameraManager.GetMainCamera()!.FieldOfView);
        Assert.Equal(25f, group.GetNowFov());
        // 1.33 x 170 would leave (0, 180), which the camera refuses.
        group.SetFov(170f, 0f);
        // The product would be about 226.67, so the camera gets the upper limit instead.
        Assert.Equal(179.99f, CameraManager.GetMainCamera()!.FieldOfView);
        Assert.Throws<ArgumentOutOfRangeException>(() => group.SetFov(float.NaN, 0f));
    }

    [Fact]
    public void AFovBlendEndsOnItsTarget()
    {
        CameraManager.Init("group");
        CameraGroup group = CameraManager.CameraGrp!;
        group.SetFov(30f, 0f);
        group.SetFov(47f, 0.35f);
        Assert.True(group.IsFovBlending);
        Host.RunFrames(10);
        float mid = CameraManager.GetMainCamera()!.FieldOfView;
        Assert.InRange(mid, 30.5f, 46.5f);
        Host.RunFrames(20);
        Assert.False(group.IsFovBlending);
        Assert.Equal(47f, CameraManager.GetMainCamera()!.FieldOfView);
        Assert.Equal(47f, group.GetNowFov());

        // The same value again is set at once; a new request stops a running blend.
        group.SetFov(47f, 1f);
        Assert.False(group.IsFovBlending);
        group.SetFov(60f, 1f);
        group.SetFov(20f, 0f);
        // Long enough for the one-second blend to 60 to finish if the later request had not
        // stopped it.
        Host.RunFrames(70);
        Assert.Equal(20f, group.GetNowFov());
    }

    [Fact]
    public void OcclusionOffRestoresTheMaskTheCameraWasLoadedWith()
    {
        CameraManager.Init("group");
        Camera main = CameraManager.GetMainCamera()!;
        // Differs from the template's 0x0F, so the last mask check tells the mask recorded at load
        // from the one in use just before occlusion.
        main.CullingMask = 0x3;
        CameraManager.SetSceneOcclusion(true, Color.Red);
        Assert.Equal(CameraClearFlags.SolidColor, main.ClearFlags);
        Assert.Equal(Color.Red, main.BackgroundColor);
        Assert.NotEqual(0x3, main.CullingMask);
        CameraManager.SetSceneOcclusion(false, Color.Blue);
        Assert.Equal(0x0F, main.CullingMask);
        Assert.Equal(CameraClearFlags.Skybox, main.ClearFlags);
        // The colour passed when switching off is ignored.
        Assert.Equal(Color.Red, main.BackgroundColor);
    }

    [Fact]
    public void ReplacedGroupsLeaveTheQualityEvent()
    {
        int before = GameQualitySettings.GameQualityChanged.Count;
        CameraManager.Init("group");
        CameraManager.SetCameraGroup("group");
        CameraManager.SetCameraGroup("group");
        // Three groups have been made by now, but one handler remains: a replaced group has to
        // unsubscribe, or the static event would keep calling it.
        Assert.Equal(before + 1, GameQualitySettings.GameQualityChanged.Count);
        CameraManager.DestroyInstance();
        Assert.Equal(before, GameQualitySettings.GameQualityChanged.Count);
    }

    [Fact]
    public void WithoutATemplateTheGroupHasNoCamera()
    {
        ExpectLog("CAMERA: template 'missing'");
        CameraManager.Init("missing");
        CameraGroup group = CameraManager.CameraGrp!;
        Assert.Null(CameraManager.GetMainCamera());
        // Without a camera the getters answer with fixed values, and SetFov leaves nothing behind
        // and does not throw.
        Assert.Equal(-1f, group.CameraOrthographicSize);
        Assert.False(group.CheckEnableFlare());
        group.SetFov(40f, 1f);
        Assert.Equal(0f, group.GetNowFov());
    }

    /// <summary>
    /// A layer of -1 means that no distance may be set at all. The rows cover unknown names,
    /// distances of zero and below, a repeated name where 9 replaces 5, and an empty name that
    /// matches no layer, so 5 stays.
    /// </summary>
    public static TheoryData<string[], float[], int, float> CullTables => new()
    {
        { ["Nope", "Missing"], [10f, 20f], -1, 0f },
        { ["Effect", "Effect"], [0f, -3f], -1, 0f },
        { ["Effect", "Effect"], [5f, 9f], 9, 9f },
        { ["Effect", ""], [5f, 9f], 9, 5f },
    };

    [Theory]
    [MemberData(nameof(CullTables))]
    public void CullTablesApplyKnownLayersWithPositiveDistancesTheLaterWinning(string[] names, float[] distances, int layer, float expected)
    {
        Layers.SetName(9, "Effect");
        var go = new SceneObject("Cam");
        var camera = go.AddComponent<Camera>();
        // The table is filled while the object is inactive; activating it afterwards is what
        // applies the entries to the camera.
        go.SetActive(false);
        var settings = go.AddComponent<CameraSettings>();
        for (int i = 0; i < names.Length; i++)
            settings.LayerCulls.Add(new LayerCull { name = names[i], distance = distances[i] });
        go.SetActive(true);
        if (layer < 0)
            Assert.All(camera.LayerCullDistances.ToArray(), d => Assert.Equal(0f, d));
        else
            Assert.Equal(expected, camera.LayerCullDistances[layer]);
        settings.ResetCullDistance();
        Assert.All(camera.LayerCullDistances.ToArray(), d => Assert.Equal(0f, d));
    }
}
