/*
 * Renders a small shadow scene on the CPU renderer and compares single ground pixels with colours
 * worked out by ShadowScene, so no stored image is needed. Each test turns a world point into a
 * pixel, runs frames, reads the pixel, changes one switch and reads again.
 */
using System.Numerics;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Rendering;
using Gorsel.Tests.Render;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The shadow map drawn by the CPU renderer: the cube's shadow lands where the light's projection puts it.</summary>
public sealed class ShadowPixelTests : CpuRenderTestBase
{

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
        ShadowScene.AssertNear(shadowed, scene.Read(Renderer, sx, sy), "in the shadow");
        ShadowScene.AssertNear(lit, scene.Read(Renderer, lx, ly), "beside it");
        Assert.True(ShaderGlobalsHave(ShadowCamera.kShaderMacro));

        // The flag is set before the level switch, and one more frame then draws the scene without
        // shadows.
        GameQualitySettings.LowShadow = true;
        GameQualitySettings.SetGameQuality(1);
        Host.RunFrames(1);

        Assert.False(ShaderGlobalsHave(ShadowCamera.kShaderMacro));
        // The pixel that was shadowed must now equal the lit colour, so the shadow is gone and not
        // merely lighter.
        ShadowScene.AssertNear(lit, scene.Read(Renderer, sx, sy), "after LowShadow");
    }

    [Fact]
    public void TheGreySwitchOfAPlacementPieceGreysItsLitColour()
    {
        var scene = new ShadowScene();
        Host.RunFrames(2);
        (Vector3 lit, _) = ShadowScene.GroundColours();
        (int lx, int ly) = scene.PixelOf(-ShadowScene.ShadowCentre);
        ShadowScene.AssertNear(lit, scene.Read(Renderer, lx, ly), "before");

        // The keyword goes on the ground's shared material, so the next frame draws the same pixel
        // in grey.
        scene.Ground.SharedMaterial!.EnableKeyword(global::Framework.UI.RearHouseDragController.setGrayKey);
        Host.RunFrames(1);

        ShadowScene.AssertNear(ShadowScene.Grey(lit), scene.Read(Renderer, lx, ly), "greyed");
    }

    private static bool ShaderGlobalsHave(string keyword) => Gorsel.Engine.Assets.ShaderGlobals.IsKeywordEnabled(keyword);
}
