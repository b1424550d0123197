/*
 * Renders line and trail ribbons through a real host frame and checks single pixels of the
 * captured picture. The camera shows 32 world units from bottom to top, and the checks take one
 * unit as one pixel with the world origin at pixel (32, 16), so world x is pixel x minus 32.
 * Positions are changed first and frames run after, because both the trail's points and the
 * picture come from running frames.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class RibbonRendererTests : EngineTestBase
{
    private Camera Camera()
    {
        UISystem.Install(Host);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 16f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private (byte R, byte G, byte B) Pixel(int x, int yFromBottom)
    {
        var px = Host.Device.CaptureFrame(out int w, out int h);
        // The capture holds its top row first with four bytes a pixel, so the row is flipped to
        // let callers count from the bottom.
        int i = ((h - 1 - yFromBottom) * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [Fact]
    public void ALineDrawsABandOfItsWidthThroughItsPositionsAsTriangles()
    {
        Camera();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(UIShaders.Default) { Name = "line" };
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(-20f, 0f, 0f));
        line.SetPosition(1, new Vector3(0f, 0f, 0f));
        line.SetPosition(2, new Vector3(20f, 0f, 0f));
        line.StartWidth = line.EndWidth = 4f;
        Host.RunFrames(2);
        // Three positions make two segments of two triangles each.
        Assert.Equal(4, line.LastTriangleCount);
        Assert.Equal((255, 255, 255), Pixel(32, 16));
        // A width of 4 covers y -2 to 2: row 17 is one unit above the centre and inside, row 20 is
        // four above and outside. Pixel 5 is world x -27, beyond the line's end at -20.
        Assert.Equal((255, 255, 255), Pixel(15, 17));
        Assert.Equal((0, 0, 0), Pixel(32, 20));
        Assert.Equal((0, 0, 0), Pixel(5, 16));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
    }

    [Fact]
    public void ATrailRecordsWhereItsObjectWentForgetsOldPointsAndClears()
    {
        Camera();
        var obj = new SceneObject("Comet");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.SharedMaterial = new Material(UIShaders.Default) { Name = "trail" };
        trail.Time = 0.5f;
        trail.StartWidth = trail.EndWidth = 2f;
        for (int i = 0; i < 20; i++)
        {
            obj.Transform.Position = new Vector3(-20f + i, 0f, 0f);
            Host.RunFrames(1);
        }
        // 0.5 s at 60 frames a second keeps about thirty points: all twenty here.
        Assert.Equal(20, trail.PositionCount);
        Assert.Equal((255, 255, 255), Pixel(20, 16));
        // Forty frames are about 0.67 s, longer than the trail's 0.5 s, so only the point at the
        // resting object is left.
        Host.RunFrames(40);
        Assert.Equal(1, trail.PositionCount);
        obj.Transform.Position = new Vector3(-12f, 0f, 0f);
        Host.RunFrames(1);
        // Pixel 26 is world x -6, between the resting place at -1 and the new position at -12, so
        // the band must join the two.
        Assert.Equal((255, 255, 255), Pixel(26, 16));
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        Host.RunFrames(1);
        // The band starts again from where the object is: nothing joins it to the cleared points.
        Assert.Equal((0, 0, 0), Pixel(30, 16));
    }
}
