using System.Numerics;
using Framework;
using Framework.CameraSystem;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's Camera window in a real window: the lobby's camera button opens it over the 3D scene,
/// dragging its gesture pad turns the picture (its right edge leaves the pixels it covered), and the back
/// key closes it and takes the camera manager down.
/// </summary>
public sealed class CameraWindowTests : SampleLobbyWindowTest
{
    // The picture's colour in its template.
    private static readonly Color PictureOrange = new(0.9f, 0.45f, 0.15f);

    [WindowFact]
    public void DraggingTheGesturePadTurnsThePicture() => RunLobby("camera test", Play);

    private void Play(GameHost host, ScriptedInput input, SceneObject steward)
    {
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnCamera")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the camera button opened no window: " + string.Join("\n", Log));
        host.RunFrames(3);
        Assert.NotNull(CameraManager.GetMainCamera());

        UIController window = Panel(2)!;
        Transform picture = window.GetParaChild("Pad/Picture")!;
        (Vector2 centre, float halfWidth) = ScreenSpan(picture);
        var edge = new Vector2(centre.X + halfWidth * 0.8f, centre.Y);
        Assert.True(IsOrange(host, edge, out string before), "the picture's edge is not on screen: " + before);

        // A drag across a quarter of the display's width turns the picture about 50 degrees.
        Vector2 pad = ScreenCentre(window.GetParaChild("Pad")!);
        input.MoveMouse(pad).PressMouse();
        host.RunFrame();
        for (int i = 1; i <= 8; i++)
        {
            input.MoveMouse(pad + new Vector2(i * Screen.Display.Width / 32f, 0));
            host.RunFrame();
        }
        input.ReleaseMouse();
        host.RunFrames(3);
        float turned = picture.LocalEulerAngles.Y;
        Assert.True(turned is > 200f and < 340f, $"the picture turned {turned} degrees: " + string.Join("\n", Log));
        Assert.False(IsOrange(host, edge, out string after), $"the picture did not turn away from its edge ({turned} degrees): " + after);

        input.TapKey(Key.Escape);
        Assert.True(host.RunUntil(() => UIFactory.Instance.GetUI(2) is null, 120), "the back key did not close the camera window");
        host.RunFrames(2);
        Assert.False(CameraManager.HasInstance);
        Assert.Empty(Complaints);
    }


    private static bool IsOrange(GameHost host, Vector2 at, out string pixel)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        int x = Math.Clamp((int)at.X, 0, w - 1), y = Math.Clamp((int)at.Y, 0, h - 1);
        // The capture's rows run from the top.
        int i = ((h - 1 - y) * w + x) * 4;
        (byte r, byte g, byte b, _) = PictureOrange.ToBytes();
        pixel = $"{px[i]},{px[i + 1]},{px[i + 2]}";
        return Math.Abs(px[i] - r) <= 8 && Math.Abs(px[i + 1] - g) <= 8 && Math.Abs(px[i + 2] - b) <= 8;
    }
}
