using Gorsel.Engine.Rendering.Headless;
using Gorsel.Tests.Render;
using Xunit;

namespace Gorsel.Framework.Tests.Render;

/// <summary>
/// The reflective floor and the water on the CPU renderer, seen on the view's picture through the content's
/// reflective shader; the GL window test draws the same case and expects the same pixels.
/// </summary>
public sealed class ReflectionPixelTests : AppTestBase
{
    [Theory]
    [InlineData(ReflectionSurface.StableFloor)]
    [InlineData(ReflectionSurface.OnDemandFloor)]
    [InlineData(ReflectionSurface.Water)]
    public void TheSurfaceShowsTheCubesMirrorImageAndNothingOfWhatLiesBelow(ReflectionSurface surface)
    {
        global::Framework.GameConfig.Initialize();
        ReflectionScene.RunPixelCase(Host, new HeadlessRenderer(64, 32), surface);
    }
}
