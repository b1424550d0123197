/*
 * Feeds timed taps into the input system in place of the scripted mouse and checks that none are
 * lost or merged when they come faster than frames. One test follows them to a button as clicks
 * and as press and release edges; the other reads them one level lower, as touch phases.
 */
using System.Numerics;
using Gorsel.Engine.Input;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Engine.Tests.UI.Events;

/// <summary>A quick series of clicks, several of them inside one frame: every press and release reaches the widgets, in order.</summary>
public sealed class QuickClickTests : UITestBase
{
    private static readonly Vector2 Centre = new(160, 120);

    /// <summary>
    /// Keeps the order of presses and releases, which the click count alone would not show.
    /// </summary>
    private sealed class PressRecorder : Gorsel.Engine.Scene.Component, IPointerDownHandler, IPointerUpHandler
    {
        public List<char> Edges { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Edges.Add('D');

        public void OnPointerUp(PointerEventData eventData) => Edges.Add('U');
    }

    [Theory]
    [InlineData(40.0)]
    [InlineData(10.0)]
    [InlineData(100.0)]
    public void EveryClickOfAQuickSeriesIsItsOwnClickInOrder(double intervalMs)
    {
        var canvas = OverlayCanvas();
        var button = Widget<Button>(canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        button.SceneObject.AddComponent<Image>();
        var edges = button.SceneObject.AddComponent<PressRecorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.RunFrame();
        // The alias is needed because plain Input would mean the namespace here.
        EngineInput.Source = new Gorsel.Tests.TimedTaps(20, intervalMs, Centre);

        Host.RunFrames(60);

        Assert.Equal(20, clicks);
        // Twenty taps must give 40 strictly alternating edges; two presses merged or swapped would
        // break the pattern.
        Assert.Equal(string.Concat(Enumerable.Repeat("DU", 20)), new string(edges.Edges.ToArray()));
    }

    [Fact]
    public void TwoClicksInOneFrameAreTwoTouchesOfTheMouseFinger()
    {
        EngineInput.Source = new Gorsel.Tests.TimedTaps(2, 8.0, Centre);
        var phases = new List<TouchPhase>();
        for (int i = 0; i < 6; i++)
        {
            Host.RunFrame();
            if (EngineInput.TouchCount > 0)
                phases.Add(EngineInput.GetTouch(0).Phase);
        }
        // The taps are 8 ms apart, yet each phase is seen in a frame of its own, four of the six
        // frames run. Frames without a touch add nothing.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended], phases);
        Assert.False(EngineInput.GetMouseButton(0));
    }
}
