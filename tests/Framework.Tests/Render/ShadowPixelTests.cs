using System.Numerics;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The shadow map drawn by the CPU renderer: the cube's shadow lands where the light's projection puts it.</summary>
public sealed class ShadowPixelTests : AppTestBase
{
    private readonly HeadlessRenderer _renderer = new(64, 32);

    public ShadowPixelTests()
    {
        Renderers.Set(Host.Device, _renderer);
        Host.AddRenderPass(new CameraRenderPass(_renderer));
    }

    private static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 3f / 255f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * 1.8f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void ACubesShadowFallsWhereTheLightsProjectionSaysAndGoesAtLowShadow()
    {
        var scene = new ShadowScene();
        scene.Register();
        Host.RunFrames(40);

        (Vector3 lit, Vector3 shadowed) = ShadowScene.GroundColours();
        (int sx, int sy) = scene.PixelOf(ShadowScene.ShadowCentre);
        // The other side of the cube's foot from its shadow: lit ground.
        (int lx, int ly) = scene.PixelOf(-ShadowScene.ShadowCentre);
        Near(shadowed, scene.Read(_renderer, sx, sy), "in the shadow");
        Near(lit, scene.Read(_renderer, lx, ly), "beside it");
        Assert.True(ShaderGlobalsHave(ShadowCamera.kShaderMacro));

        GameQualitySettings.LowShadow = true;
        GameQualitySettings.SetGameQuality(1);
        Host.RunFrames(1);

        Assert.False(ShaderGlobalsHave(ShadowCamera.kShaderMacro));
        Near(lit, scene.Read(_renderer, sx, sy), "after LowShadow");
    }

    private static bool ShaderGlobalsHave(string keyword) => Gorsel.Engine.Assets.ShaderGlobals.IsKeywordEnabled(keyword);
}
