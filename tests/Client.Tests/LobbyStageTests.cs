using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's 3D stage behind the lobby, in a real window and on the software renderer: the lobby's
/// background leaves the right third to the main camera, where the lit stage stands with its pedestal
/// and its scrolling banner.
/// </summary>
public sealed class LobbyStageTests : SampleLobbyWindowTest
{
    // The main camera's background and the lobby's (sRGB bytes of the scene's and the template's colours).
    private static readonly (int R, int G, int B) Sky = (48, 77, 120);
    private static readonly (int R, int G, int B) LobbyBackground = (31, 41, 71);

    [WindowFact]
    public void TheStageShowsInTheLobbysOpenThirdInAWindow() => RunLobby("stage test", (host, _, _) => CheckStage(host));

    [Fact]
    public void TheStageShowsInTheLobbysOpenThirdHeadless() => RunLobby("stage test", (host, _, _) => CheckStage(host), headless: true);

    private void CheckStage(GameHost host)
    {
        Assert.True(host.RunUntil(() => Log.Any(l => l.Contains("[lua] Stage: the stage is up", StringComparison.Ordinal)), 300),
            "the stage did not come up: " + string.Join("\n", Log));
        host.RunFrames(3);
        Camera camera = SceneObject.Find("MainCamera")!.GetComponent<Camera>()!;
        byte[] first = host.Device.CaptureFrame(out int width, out int height);

        // Left two thirds: the lobby's own background; the right third's top: the camera's sky.
        AssertNear(LobbyBackground, Pixel(first, width, 20, height - 20), "the lobby background");
        AssertNear(Sky, Pixel(first, width, width - 20, 20), "the open right third");
        AssertNear(Sky, Pixel(first, width, (int)(width * 0.7f), 60), "the open right third near its edge");

        // The pedestal stands there, lit (warmer than the sky, brighter than the lobby).
        (int px, int py) = ScreenOf(camera, SceneObject.Find("Pedestal")!, height, Vector3.Zero);
        Assert.True(px > width * 2 / 3 && px < width, $"the pedestal is drawn at x {px}, outside the right third");
        var pedestal = Pixel(first, width, px, py);
        Assert.True(pedestal.R > pedestal.B + 40 && pedestal.R > 120, $"the pedestal at ({px}, {py}) is {pedestal}");

        // The banner's stripes move: the same pixels along its middle change as its texture scrolls.
        (int bx, int by) = ScreenOf(camera, SceneObject.Find("Banner3D")!, height, Vector3.Zero);
        Assert.True(bx > width * 2 / 3, $"the banner is drawn at x {bx}, outside the right third");
        int[] before = Row(first, width, bx - 30, bx + 30, by);
        Assert.Contains(before, c => IsStripe(c));
        host.RunFrames(20);
        byte[] later = host.Device.CaptureFrame(out _, out _);
        int[] after = Row(later, width, bx - 30, bx + 30, by);
        Assert.True(before.Zip(after).Count(p => p.First != p.Second) > 10, "the banner's stripes did not move");
        Assert.Empty(Complaints);
    }

    private static (int X, int Y) ScreenOf(Camera camera, SceneObject obj, int height, Vector3 local)
    {
        Vector3 screen = camera.WorldToScreenPoint(Vector3.Transform(local, obj.Transform.LocalToWorldMatrix));
        // Screen points count from the bottom; captured rows from the top.
        return ((int)screen.X, height - 1 - (int)screen.Y);
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        int at = (y * width + x) * 4;
        return (rgba[at], rgba[at + 1], rgba[at + 2]);
    }

    private static int[] Row(byte[] rgba, int width, int from, int to, int y)
    {
        var row = new int[to - from];
        for (int x = from; x < to; x++)
        {
            var (r, g, b) = Pixel(rgba, width, x, y);
            row[x - from] = (r << 16) | (g << 8) | b;
        }
        return row;
    }

    // Crimson or gold, lit: red well above blue.
    private static bool IsStripe(int rgb) => ((rgb >> 16) & 255) > (rgb & 255) + 60;

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"{what} is {actual}, expected {expected}");
}
