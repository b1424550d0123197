using System.Numerics;
using Framework.CameraSystem;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's Board window in a real window: the lobby's board button opens it over the board, a unit icon dragged
/// sideways out of the list and across the screen lands its unit on the cell under the finger, where its red body then
/// shows; the Roll button shows a face; the back key closes it and takes the board down.
/// </summary>
public sealed class BoardWindowTests : SampleLobbyWindowTest
{
    [WindowFact]
    public void AUnitDraggedFromTheListLandsOnTheCellUnderTheFinger() => RunLobby("board test", Play);

    private void Play(GameHost host, ScriptedInput input, SceneObject steward)
    {
        UIController window = OpenBoard(host, input);
        host.RunFrames(2);
        DragPlane plane = UIFactory.Instance.DragCenter.GridPlane!;
        Assert.NotNull(plane);

        // Where the unit's body will stand on cell 2, on screen.
        Vector3 cell = plane.GetGridPos(2);
        Vector3 body = CameraManager.GetMainCamera()!.WorldToScreenPoint(cell + new Vector3(0, 0.6f, 0));
        var target = new Vector2(body.X, body.Y);
        Assert.False(IsRed(host, target, out string before), "the cell is red before any unit stands on it: " + before);

        Vector2 icon = ScreenCentre(window.GetParaChild("Units/Icon1")!);
        input.MoveMouse(icon).PressMouse();
        host.RunFrame();
        // Sideways first (out of the list), then on to the cell.
        Vector3 cellOnScreen = CameraManager.GetMainCamera()!.WorldToScreenPoint(cell);
        var drop = new Vector2(cellOnScreen.X, cellOnScreen.Y);
        for (int i = 1; i <= 20; i++)
        {
            input.MoveMouse(Vector2.Lerp(icon, drop, i / 20f));
            host.RunFrame();
        }
        Assert.True(UIFactory.Instance.DragCenter.IsCarrying, "the icon dragged no unit out: " + string.Join("\n", Log));
        input.ReleaseMouse();
        host.RunFrames(5);
        Assert.False(UIFactory.Instance.DragCenter.IsCarrying);
        Assert.Contains(Log, l => l.Contains("board: unit 1 put on 2", StringComparison.Ordinal));
        Assert.True(IsRed(host, target, out string after), "no red unit stands on cell 2: " + after + "\n" + string.Join("\n", Log));

        input.Click(ScreenCentre(window.GetParaChild("BtnRoll")!));
        host.RunFrames(3);
        string shown = ((Gorsel.Engine.UI.Graphics.Text)window.GetCom(1, "Result")!).Value;
        Assert.Contains(shown, Enumerable.Range(1, 6).Select(face => SampleGame.Text(SampleGame.FirstLanguage, 1086, face)));

        // The camera path rides its clip and comes back to the board camera at its end.
        int board = CameraManager.GetActiveNode()!.key;
        input.Click(ScreenCentre(window.GetParaChild("BtnPath")!));
        host.RunFrames(30);
        Assert.IsType<AnimatorControllerNode>(CameraManager.GetActiveNode());
        Assert.True(host.RunUntil(() => CameraManager.GetActiveNode()?.key == board, 400), "the camera path did not end: " + string.Join("\n", Log));

        input.Click(ScreenCentre(window.GetParaChild("BtnHouse")!));
        host.RunFrames(3);
        Assert.True(UIFactory.Instance.RearHouseDragCenter.Zones.ContainsKey("HouseFloor"), "the house zone was not made: " + string.Join("\n", Log));
        // A tap on the house wall, through the gesture pad over it, selects the model standing there.
        Vector3 wall = CameraManager.GetMainCamera()!.WorldToScreenPoint(new Vector3(6.5f, -38.5f, 4f));
        input.Click(new Vector2(wall.X, wall.Y));
        host.RunFrames(5);
        Assert.True(Log.Exists(l => l.Contains("house model clicked", StringComparison.Ordinal)), $"a tap at {wall} selected no house model: " + string.Join("\n", Log));

        input.TapKey(Key.Escape);
        Assert.True(host.RunUntil(() => UIFactory.Instance.GetUI(2) is null, 120), "the back key did not close the board window");
        host.RunFrames(2);
        Assert.Null(UIFactory.Instance.DragCenter.GridPlane);
        Assert.False(CameraManager.HasInstance);
        // The shader warm-up reports its time as a warning; nothing else may warn.
        Assert.DoesNotContain(Log, l => !l.StartsWith("Log: ", StringComparison.Ordinal) && !l.StartsWith("Warning: [WarmUp]", StringComparison.Ordinal));
    }

    // A quick flick: the press and the pointer's first move, already 5 px past the icon's edge, come in one frame (as
    // a window's events do when the finger is fast); the drag starts at the press, and the unit lands where it lifts.
    [Fact]
    public void AFastDragWhoseFirstMoveLeavesTheIconStillLandsItsUnit() => RunLobby("fast drag test", PlayFastDrag, headless: true);

    private void PlayFastDrag(GameHost host, ScriptedInput input, SceneObject steward)
    {
        OpenBoard(host, input);
        DragPlane plane = UIFactory.Instance.DragCenter.GridPlane!;
        Vector3 cell = CameraManager.GetMainCamera()!.WorldToScreenPoint(plane.GetGridPos(2));
        var drop = new Vector2(cell.X, cell.Y);

        (Vector2 icon, float half) = ScreenSpan(Panel(2)!.GetParaChild("Units/Icon2")!);
        var past = new Vector2(icon.X + half + 5, icon.Y);
        input.MoveMouse(icon).PressMouse().MoveMouse(past);
        host.RunFrame();
        for (int i = 1; i <= 6; i++)
        {
            input.MoveMouse(Vector2.Lerp(past, drop, i / 6f));
            host.RunFrame();
        }
        Assert.True(UIFactory.Instance.DragCenter.IsCarrying, "the flick dragged no unit out: " + string.Join("\n", Log));
        input.ReleaseMouse();
        host.RunFrames(3);
        Assert.Contains(Log, l => l.Contains("board: unit 2 put on 2", StringComparison.Ordinal));
        Assert.Empty(Complaints);
    }

    // The board puts its die beside the board; a roll circles it about that spot, within its radius, and it stays
    // in sight all the way (a resting point taken before the move sent it circling 40 units away, off screen).
    [Fact]
    public void TheRolledDieCirclesWhereTheBoardPutItAndStaysInSight() => RunLobby("die test", PlayDie, headless: true);

    private void PlayDie(GameHost host, ScriptedInput input, SceneObject steward)
    {
        OpenBoard(host, input);
        var die = (GamePlay.DiceRoller)Framework.Lua.LuaModule.Instance.MainState!.DoString("return require('ui.BoardWindow').die")[0]!;
        Vector3 placed = die.Transform.Position;
        Camera camera = CameraManager.GetMainCamera()!;
        Assert.True(IsDie(host, camera, placed, out string resting), "the resting die is not in sight: " + resting);

        input.Click(ScreenCentre(Panel(2)!.GetParaChild("BtnRoll")!));
        float farthest = 0;
        for (int frame = 0; frame < 130; frame++)
        {
            host.RunFrame();
            Vector3 at = die.Transform.Position;
            farthest = MathF.Max(farthest, new Vector2(at.X - placed.X, at.Z - placed.Z).Length());
            if (frame == 20)
                Assert.True(IsDie(host, camera, at, out string rolling), "the rolling die is not in sight: " + rolling);
        }
        Assert.True(farthest <= die.RevolutionRadius + 1e-3f, $"the die circled {farthest} units from where the board put it (radius {die.RevolutionRadius})");
        Assert.True(IsDie(host, camera, die.Transform.Position, out string settled), "the settled die is not in sight: " + settled);
        Assert.Empty(Complaints);
    }

    // The die's pale body, lit, where the camera sees the die's centre.
    private static bool IsDie(GameHost host, Camera camera, Vector3 world, out string pixel)
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        int x = (int)screen.X, y = (int)screen.Y;
        if (x < 0 || x >= w || y < 0 || y >= h || screen.Z <= 0)
        {
            pixel = $"off screen at {screen}";
            return false;
        }
        int i = ((h - 1 - y) * w + x) * 4;
        pixel = $"{px[i]},{px[i + 1]},{px[i + 2]} at {x},{y}";
        return px[i] > 150 && px[i + 1] > 150 && px[i + 2] > 140 && Math.Abs(px[i] - px[i + 2]) < 50;
    }

    private UIController OpenBoard(GameHost host, ScriptedInput input)
    {
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnBoard")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the board button opened no window: " + string.Join("\n", Log));
        host.RunFrames(3);
        return Panel(2)!;
    }

    private static bool IsRed(GameHost host, Vector2 at, out string pixel)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        int x = Math.Clamp((int)at.X, 0, w - 1), y = Math.Clamp((int)at.Y, 0, h - 1);
        // The capture's rows run from the top.
        int i = ((h - 1 - y) * w + x) * 4;
        pixel = $"{px[i]},{px[i + 1]},{px[i + 2]} at {x},{y}";
        return px[i] > 90 && px[i] > 2 * px[i + 1] && px[i] > 2 * px[i + 2];
    }
}
