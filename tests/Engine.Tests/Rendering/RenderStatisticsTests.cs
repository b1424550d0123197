/*
 * Runs a scene with an offscreen camera and a two-image canvas, then reads the static render
 * statistics after each frame. The numbers describe the last frame run, so they must be read
 * before the next one.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.UI;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class RenderStatisticsTests : UITestBase
{
    [Fact]
    public void EachFrameReportsItsOwnDrawsAndPassesInDrawingOrder()
    {
        var target = new RenderTexture(32, 32, 24);
        var offscreen = new SceneObject("Offscreen").AddComponent<Camera>();
        offscreen.TargetTexture = target;
        offscreen.Depth = 5;
        var canvas = new SceneObject("Canvas").AddComponent<Gorsel.Engine.UI.Canvases.Canvas>();
        Widget<Image>(canvas.Transform, "A", new Vector2(-40, 0), new Vector2(20, 20)).Color = Color.Red;
        Widget<Image>(canvas.Transform, "B", new Vector2(40, 0), new Vector2(20, 20)).Color = Color.Blue;
        // A few frames go by first, so that start-up work does not make the first measured frame
        // differ from the rest.
        Host.RunFrames(3);

        var draws = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Host.RunFrame();
            draws.Add(RenderStatistics.DrawCalls);
        }
        // Equal counts show that the counter restarts each frame; a running total would grow, as
        // in 3, 6, 9.
        Assert.True(draws.All(d => d == draws[0] && d > 0), $"draws per frame: {string.Join(", ", draws)}");
        // The offscreen camera binds its target and the back buffer comes back after it.
        Assert.True(RenderStatistics.TargetSwitches >= 2, $"{RenderStatistics.TargetSwitches} target switches");
        var names = Enumerable.Range(0, RenderStatistics.PassCount).Select(i => RenderStatistics.GetPass(i).Name).ToList();
        // The exact list also fails if passes of earlier frames pile up or if the order changes.
        Assert.Equal([RenderStatistics.LayoutPass, "Clear", "Offscreen", RenderStatistics.OverlayPass, RenderStatistics.PresentPass], names);
        Assert.All(names, n => Assert.True(RenderStatistics.GetPassMilliseconds(n) >= 0));
    }
}
