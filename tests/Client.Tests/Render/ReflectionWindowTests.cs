using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Tests.Render;

namespace Gorsel.Client.Tests.Render;

/// <summary>
/// Planar reflections on GL under the display ./test provides: the reflective floor (stable and on demand) and the
/// water, drawn with the content's reflective shader into render textures with an oblique near plane, show on the
/// view's picture the same pixels as on the CPU renderer.
/// </summary>
public sealed class ReflectionWindowTests : FreshWindowTest
{
    [WindowTheory]
    [InlineData(ReflectionSurface.StableFloor)]
    [InlineData(ReflectionSurface.OnDemandFloor)]
    [InlineData(ReflectionSurface.Water)]
    public void TheSurfaceShowsTheCubesMirrorImageAndNothingOfWhatLiesBelow(ReflectionSurface surface)
    {
        using var host = new GameHost(new RaylibGraphicsDevice(64, 32, "reflection pixel test"), new ManualClock(1.0 / 60.0));
        ReflectionScene.RunPixelCase(host, new RaylibRenderer(), surface);
    }
}
