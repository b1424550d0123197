/*
 * Drives pointer input through the event system and checks which objects receive which events, and
 * in what order. Some tests call RaycastAll directly and look at the hit list; the others script
 * the mouse, run frames and read what Recorder components noted. A frame is run after the widgets
 * are built and before the first raycast or input. The event log is static, so it is emptied
 * before each test.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Tests.UI.Events;

public class EventRoutingTests : UITestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this clears the static log that an earlier
    /// test may have filled.
    /// </summary>
    public EventRoutingTests() => Recorder.Events.Clear();

    /// <summary>
    /// A widget placed at offset zero lies under this point, and the tests add widget offsets to it
    /// to aim at others.
    /// </summary>
    private static readonly Vector2 Centre = new(160, 120);

    /// <summary>
    /// Asks the current event system for hits without sending events; the list keeps the order
    /// RaycastAll gave it. Current must exist, or the call throws.
    /// </summary>
    private List<RaycastResult> RaycastAt(Vector2 p)
    {
        var data = new PointerEventData(EventSystem.Current) { Position = p };
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(data, results);
        return results;
    }

    [Fact]
    public void RaycastAllListsHitsTopmostFirstAcrossCanvases()
    {
        var low = OverlayCanvas("Low", 0);
        var high = OverlayCanvas("High", 3);
        Widget<Image>(low.Transform, "Back", Vector2.Zero, new Vector2(100, 100));
        Widget<Image>(low.Transform, "Front", Vector2.Zero, new Vector2(50, 50));
        Widget<Image>(high.Transform, "Top", Vector2.Zero, new Vector2(20, 20));
        Widget<Image>(low.Transform, "Elsewhere", new Vector2(120, 0), new Vector2(20, 20));
        // Covers the centre but is not a raycast target, so it must be missing from the list
        // although it was added after Front.
        var quiet = Widget<Image>(low.Transform, "NoTarget", Vector2.Zero, new Vector2(80, 80));
        quiet.RaycastTarget = false;
        Host.RunFrame();

        var names = RaycastAt(Centre).Select(r => r.SceneObject!.Name).ToArray();
        // Top wins through its canvas's higher order, 3 against 0; within the low canvas the later
        // sibling, Front, comes before Back.
        Assert.Equal(["Top", "Front", "Back"], names);
        // 40 to the right is inside Back, which reaches 50, but beyond Front at 25 and Top at 10,
        // and short of Elsewhere, which starts at 110.
        Assert.Equal(["Back"], RaycastAt(Centre + new Vector2(40, 0)).Select(r => r.SceneObject!.Name));
    }

    [Fact]
    public void ASwitchedOffRaycasterTakesItsCanvasOutOfEvents()
    {
        var canvas = OverlayCanvas();
        Widget<Image>(canvas.Transform, "Img", Vector2.Zero, new Vector2(50, 50));
        Host.RunFrame();
        Assert.Single(RaycastAt(Centre));

        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        // No frame is run in between, so switching the raycaster off has to count at once.
        Assert.Empty(RaycastAt(Centre));
    }

    [Fact]
    public void CanvasGroupAndMasksFilterHits()
    {
        var canvas = OverlayCanvas();
        var group = Widget<CanvasGroup>(canvas.Transform, "Group", Vector2.Zero, new Vector2(100, 100));
        Widget<Image>(group.Transform, "InGroup", Vector2.Zero, new Vector2(50, 50));
        var mask = Widget<Gorsel.Engine.UI.Masks.RectMask2D>(canvas.Transform, "Clip", new Vector2(100, 0), new Vector2(20, 20));
        // Offsets add up: the mask spans 90 to 110 from the centre, and this child is centred at
        // 120 and spans 90 to 150. Only 90 to 110 is in both.
        Widget<Image>(mask.Transform, "Clipped", new Vector2(20, 0), new Vector2(60, 20));
        Host.RunFrame();

        Assert.Single(RaycastAt(Centre));
        // Affects the image inside the group only; the clipped image is outside it and still gives
        // a hit below.
        group.BlocksRaycasts = false;
        Assert.Empty(RaycastAt(Centre));
        // Inside the clipped child but outside its rect mask: no hit.
        Assert.Single(RaycastAt(Centre + new Vector2(105, 0)));
        Assert.Empty(RaycastAt(Centre + new Vector2(125, 0)));
    }

    [Fact]
    public void ClickGoesToTheNearestAncestorWithAHandlerAndEveryHandlerOnItRuns()
    {
        var canvas = OverlayCanvas();
        var panel = Widget<Image>(canvas.Transform, "Panel", Vector2.Zero, new Vector2(200, 200));
        panel.SceneObject.AddComponent<Recorder>();
        panel.SceneObject.AddComponent<DownOnly>();
        // Lies on top of the panel but has no handler, so the events have to climb to the panel.
        var label = Widget<Image>(panel.Transform, "Label", Vector2.Zero, new Vector2(50, 50));
        Host.RunFrame();

        Scripted.Click(Centre);
        Host.RunFrames(3);

        Assert.Contains("Panel:enter", Recorder.Events);
        // Both components on the panel get the press before the drag is initialised. Enter is left
        // out because its place in the order is not what is tested here.
        Assert.Equal(["Panel:down", "Panel:down2", "Panel:init", "Panel:up", "Panel:click"], Recorder.Events.Where(e => e != "Panel:enter"));
        var data = panel.GetComponent<Recorder>()!.Last!;
        Assert.Equal(PointerButton.Left, data.Button);
        Assert.Equal(Centre, data.Position);
        // An overlay canvas is drawn without a camera, so there is none to report.
        Assert.Null(data.PressEventCamera);
        // The raycast target stays the label that was hit, even though the panel handled the
        // events.
        Assert.Equal(label.SceneObject, data.CurrentRaycastTarget);
    }

    [Fact]
    public void ReleasingElsewhereGivesUpButNoClickAndMovingAwayExits()
    {
        var canvas = OverlayCanvas();
        var a = Widget<Image>(canvas.Transform, "A", new Vector2(-50, 0), new Vector2(40, 40));
        a.SceneObject.AddComponent<Recorder>();
        Widget<Image>(canvas.Transform, "B", new Vector2(50, 0), new Vector2(40, 40)).SceneObject.AddComponent<Recorder>();
        Host.RunFrame();

        Scripted.MoveMouse(Centre + new Vector2(-50, 0)).PressMouse();
        Host.RunFrame();
        // Jumps from A, which spans -70 to -30, to B at 30 to 70, with the button still down. That
        // is both a hover change and a drag.
        Scripted.MoveMouse(Centre + new Vector2(50, 0));
        Host.RunFrame();
        Scripted.ReleaseMouse();
        Host.RunFrame();

        // The hover change is reported before the drag begins. A, which took the press, gets the
        // up and the end of the drag; B sees only the enter, and since the release was not over A
        // there is no click.
        Assert.Equal(["A:down", "A:init", "A:enter", "A:exit", "B:enter", "A:begin", "A:drag", "A:up", "A:end"], Recorder.Events);
    }

    [Fact]
    public void DragStartsOnlyPastTheThresholdAndReportsDelta()
    {
        var canvas = OverlayCanvas();
        Widget<Image>(canvas.Transform, "D", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Recorder>();
        Host.RunFrame();

        Scripted.MoveMouse(Centre).PressMouse();
        Host.RunFrame();
        Scripted.MoveMouse(Centre + new Vector2(5, 0));
        Host.RunFrame();
        // A move of 5 is still under the drag threshold. The joined log is the message shown on
        // failure.
        Assert.True(!Recorder.Events.Contains("D:begin"), string.Join(",", Recorder.Events));

        Scripted.MoveMouse(Centre + new Vector2(30, 0));
        Host.RunFrame();
        Assert.Contains("D:begin", Recorder.Events);
        // Delta counts from the previous frame's position, not from the press: 30 - 5 = 25.
        Assert.Equal(new Vector2(25, 0), Recorder.Events.Count > 0 ? FindRecorder("D").Last!.Delta : default);
        Scripted.ReleaseMouse();
        Host.RunFrame();
        // The object that took the press also dragged, so the release over it still clicks.
        Assert.Equal(["D:up", "D:click", "D:end"], Recorder.Events.TakeLast(3));
    }

    [Fact]
    public void ScrollGoesToTheObjectUnderThePointer()
    {
        var canvas = OverlayCanvas();
        Widget<Image>(canvas.Transform, "S", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        Host.RunFrame();
        Scripted.MoveMouse(Centre).Scroll(new Vector2(0, 2));
        Host.RunFrame();

        Assert.Contains("S:scroll", Recorder.Events);
        Assert.Equal(new Vector2(0, 2), FindRecorder("S").Last!.ScrollDelta);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheFrameGoesOn()
    {
        ExpectLog("boom");
        var canvas = OverlayCanvas();
        // The image added next gives the button something for the raycast to hit.
        var b = Widget<Gorsel.Engine.UI.Selectables.Button>(canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        b.SceneObject.AddComponent<Image>();
        int later = 0;
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Added after the throwing listener, so it is reached only if the exception does not end
        // the listener loop.
        b.OnClick.AddListener(() => later++);
        Host.RunFrame();
        Scripted.Click(Centre);
        Host.RunFrames(3);

        // Exactly one call: the exception neither skipped the second listener nor made the click
        // run twice.
        Assert.Equal(1, later);
        Assert.Contains(Log, l => l.Message.Contains("boom"));
    }

    /// <summary>
    /// Looks the object up by name in the scene; an unknown name makes the call throw instead of
    /// returning null.
    /// </summary>
    private static Recorder FindRecorder(string name) => Gorsel.Engine.Scene.SceneObject.Find(name)!.GetComponent<Recorder>()!;
}
