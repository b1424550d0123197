using System.Numerics;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Tests;
using Gorsel.Tests.Render;

namespace Gorsel.Client.Tests.Render;

/// <summary>
/// The shadow map on GL under the display ./test provides: a depth texture compared on sampling, drawn by the
/// caster shader and read by the lit shader, puts the cube's shadow where the light's projection says, and the
/// reduced-shadow quality takes it away.
/// </summary>
public sealed class ShadowWindowTests : FreshWindowTest
{
    [WindowFact]
    public void ACubesShadowFallsWhereTheLightsProjectionSaysAndGoesAtLowShadow()
    {
        using var host = new GameHost(new RaylibGraphicsDevice(64, 32, "shadow pixel test"), new ManualClock(1.0 / 60.0));
        var renderer = new RaylibRenderer();
        Renderers.Set(host.Device, renderer);
        host.AddRenderPass(new CameraRenderPass(renderer));
        var scene = new ShadowScene();
        scene.Register();
        host.RunFrames(40);

        (Vector3 lit, Vector3 shadowed) = ShadowScene.GroundColours();
        (int sx, int sy) = scene.PixelOf(ShadowScene.ShadowCentre);
        (int lx, int ly) = scene.PixelOf(-ShadowScene.ShadowCentre);
        ShadowScene.AssertNear(shadowed, scene.Read(renderer, sx, sy), "in the shadow");
        ShadowScene.AssertNear(lit, scene.Read(renderer, lx, ly), "beside it");

        GameQualitySettings.LowShadow = true;
        GameQualitySettings.SetGameQuality(1);
        host.RunFrames(1);

        ShadowScene.AssertNear(lit, scene.Read(renderer, sx, sy), "after LowShadow");
    }

    [WindowFact]
    public void TheGreySwitchOfAPlacementPieceGreysItsLitColour()
    {
        using var host = new GameHost(new RaylibGraphicsDevice(64, 32, "grey pixel test"), new ManualClock(1.0 / 60.0));
        var renderer = new RaylibRenderer();
        Renderers.Set(host.Device, renderer);
        host.AddRenderPass(new CameraRenderPass(renderer));
        var scene = new ShadowScene();
        scene.Ground.SharedMaterial!.EnableKeyword(global::Framework.UI.RearHouseDragController.setGrayKey);
        host.RunFrames(2);

        (Vector3 lit, _) = ShadowScene.GroundColours();
        (int lx, int ly) = scene.PixelOf(-ShadowScene.ShadowCentre);
        ShadowScene.AssertNear(ShadowScene.Grey(lit), scene.Read(renderer, lx, ly), "greyed");
    }
}
