using System.Numerics;
using Gorsel.Engine.Input;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Tests;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.UI.Widgets;

/// <summary>A recycling list under an overlay canvas in the middle of the 320 × 240 screen, driven through the event system by a finger, the mouse and its wheel.</summary>
public sealed class RecyclingListInputTests : WidgetHostTestBase
{
    private static readonly Vector2 Centre = new(160, 120);
    private readonly ScriptedInput _fingers = new();
    private readonly Mouse _mouse = new();
    private readonly RecyclingListFixture _list;

    public RecyclingListInputTests()
    {
        var canvas = OverlayCanvas();
        EventSystem.Current!.SceneObject.AddComponent<PointerInputModule>();
        _list = new RecyclingListFixture(true, new Vector2(200, 200), 50f, 5f) { Record = false };
        _list.Root.Transform.SetParent(canvas.Transform, false);
        // The view itself takes the pointer, as a list's backdrop does (the gaps between cells too).
        _list.Root.AddComponent<Image>().Color = Gorsel.Engine.Mathematics.Color.Clear;
        _list.List.SetTotalCount(1000, 500);
        Host.RunFrames(2);
    }

    // The mouse held still, moved and turned by hand; reporting it allocates nothing.
    private sealed class Mouse : IInputSource
    {
        public Vector2 Position;
        public bool Held;
        public Vector2 Wheel;
        private bool _reportedHeld;

        public void Poll(InputEvents events)
        {
            events.MouseMoved(Position);
            if (Held != _reportedHeld)
            {
                if (Held)
                    events.MouseButtonDown(0);
                else
                    events.MouseButtonUp(0);
                _reportedHeld = Held;
            }
            if (Wheel != Vector2.Zero)
                events.Scrolled(Wheel);
            Wheel = Vector2.Zero;
        }
    }

    public static TheoryData<bool, bool, bool> Hands => new()
    {
        // by mouse, on a camera's canvas, rows with a load clip (played as they come in)
        { false, false, false },
        { true, false, false },
        { true, true, false },
        { true, false, true },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void DraggingTheListAllocatesNothingOnceItsPoolIsWarm(bool withMouse, bool cameraCanvas, bool loadClips)
    {
        if (loadClips)
        {
            _list.Dress = cell => cell.AddComponent<Gorsel.Engine.Animation.ClipAnimation>().AddClip(new Gorsel.Engine.Animation.AnimationClip("RowListUp")
                .SetCurve("", Gorsel.Engine.Animation.AnimatedProperty.LocalScaleX, Gorsel.Engine.Tweening.AnimationCurve.Linear(0f, 0.2f, 0.25f, 1f)));
            _list.List.delayLoadCell = true;
            _list.List.SetTotalCount(1000, 500);
            Host.RunFrames(60);
        }
        if (cameraCanvas)
        {
            var camera = new Gorsel.Engine.Scene.SceneObject("UICamera").AddComponent<Gorsel.Engine.Rendering.Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 120;
            camera.Transform.Position = new Vector3(0, 0, -100);
            var canvas = _list.Root.Transform.Parent!.SceneObject.GetComponent<Gorsel.Engine.UI.Canvases.Canvas>()!;
            canvas.RenderMode = Gorsel.Engine.UI.Canvases.RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            Host.RunFrames(2);
        }
        EngineInput.Source = withMouse ? _mouse : _fingers;
        Action<Vector2> moveTo = withMouse ? p => _mouse.Position = p : p => _fingers.MoveFinger(1, p);
        _mouse.Position = Centre;
        Host.RunFrame();
        if (withMouse)
            _mouse.Held = true;
        else
            _fingers.PressFinger(1, Centre);
        Host.RunFrame();
        int farthest = 0;
        // 30 units a frame up and back: rows leave at one end and come in at the other, both ways.
        void DragFrames()
        {
            for (int i = 0; i < 300; i++)
            {
                moveTo(Centre + new Vector2(0f, 30f * (i < 150 ? i : 300 - i)));
                Host.RunFrame();
                farthest = Math.Max(farthest, _list.List.itemTypeStart);
            }
        }
        DragFrames();
        long before = AllocationCount.Start();
        DragFrames();
        long allocated = AllocationCount.Since(before);

        // The pointer carried the list some 80 rows on and back.
        Assert.InRange(farthest, 570, 600);
        Assert.Equal(0, allocated);
        _list.AssertInvariant();
    }

    [Fact]
    public void TheMouseWheelOverTheListScrollsItByRowsANotchAtATime()
    {
        EngineInput.Source = _mouse;
        _mouse.Position = Centre;
        Host.RunFrames(2);
        int start = _list.List.itemTypeStart;

        // Three notches toward the user: later rows come up.
        for (int i = 0; i < 3; i++)
        {
            _mouse.Wheel = new Vector2(0f, -1f);
            Host.RunFrame();
        }
        Host.RunFrames(2);
        int down = _list.List.itemTypeStart;
        for (int i = 0; i < 3; i++)
        {
            _mouse.Wheel = new Vector2(0f, 1f);
            Host.RunFrame();
        }
        Host.RunFrames(2);

        Assert.InRange(down - start, 2, 5);
        Assert.Equal(start, _list.List.itemTypeStart);
        _list.AssertInvariant();
    }
}
