/*
 * Tests FollowWorldTarget, which keeps an object in the UI camera's space over the place where a
 * world target appears on screen. The constructor sets up both cameras, the target and the
 * follower; a test moves the target, runs a frame and reads the follower's position and scale. The
 * world camera stays at the origin and looks along +Z with a 90 degree view. At depth 10 it
 * therefore sees 10 units up and down and, on a screen twice as wide as high, 20 to each side.
 */
using System.Numerics;
using Gorsel.Engine.Constraints;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Constraints;

// The test screen is 64 x 32 pixels: the UI camera shows one world unit per pixel.
public sealed class FollowWorldTargetTests : EngineTestBase
{
    private readonly Camera _world;
    private readonly Camera _ui;
    private readonly SceneObject _target;
    private readonly SceneObject _logo;
    private readonly FollowWorldTarget _follow;

    public FollowWorldTargetTests()
    {
        _target = new SceneObject("Hero");
        _logo = new SceneObject("Logo");
        _world = new SceneObject("World Camera").AddComponent<Camera>();
        _world.FieldOfView = 90f;
        _ui = new SceneObject("2DCamera").AddComponent<Camera>();
        _ui.Orthographic = true;
        _ui.OrthographicSize = 16f;
        // Far from the origin, so a position that left out the UI camera's own place would be
        // plainly wrong.
        _ui.Transform.Position = new Vector3(1000f, 0f, -50f);

        _follow = _logo.AddComponent<FollowWorldTarget>();
        _follow.Target = _target.Transform;
        _follow.WorldCamera = _world;
        _follow.ScreenCamera = _ui;
        _follow.Offset = new Vector3(3f, 4f, 10f);
        // Spans -0.1 to 1.1 across and -0.2 to 1.0 up in viewport units, so the top has no margin.
        _follow.VisibleBox = new Rect(-0.1f, -0.2f, 1.2f, 1.2f);
        _follow.OffScreenMode = OffScreenMode.AutoHide;
    }

    [Fact]
    public void TheObjectSitsOverTheTargetsScreenPositionWithItsOffset()
    {
        _target.Transform.Position = new Vector3(0f, 5f, 10f); // a quarter of the view up from the centre
        Host.RunFrame();

        Assert.True(_follow.IsTargetVisible);
        // Viewport y is 0.75, 8 pixels above the centre. With the camera at (1000, 0, -50) and the
        // offset (3, 4, 10) this gives (1003, 12, -40).
        Assert.Equal(new Vector3(1003f, 8f + 4f, -40f), _logo.Transform.Position);
        Assert.Equal(Vector3.One, _logo.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, false)] // behind the camera
    [InlineData(40f, 0f, 10f, false)] // far right
    [InlineData(21f, 0f, 10f, true)] // just inside the box's right margin (viewport x 1.025)
    [InlineData(0f, -13f, 10f, true)] // inside the lower margin (viewport y -0.15)
    [InlineData(0f, 11f, 10f, false)] // above the top (no upper margin)
    public void AutoHideScalesToZeroOutsideTheVisibleBox(float x, float y, float z, bool visible)
    {
        _target.Transform.Position = new Vector3(x, y, z);
        Host.RunFrame();

        Assert.Equal(visible, _follow.IsTargetVisible);
        // Hiding works through the scale, so the object stays active and can be shown again.
        Assert.Equal(visible ? Vector3.One : Vector3.Zero, _logo.Transform.LocalScale);
    }

    [Fact]
    public void TheObjectComesBackWhenTheTargetReturns()
    {
        _target.Transform.Position = new Vector3(0f, 0f, -10f);
        // This frame hides the object first; otherwise the scale of one below would prove nothing.
        Host.RunFrame();
        _target.Transform.Position = new Vector3(0f, 0f, 10f);
        Host.RunFrame();

        Assert.Equal(Vector3.One, _logo.Transform.LocalScale);
        Assert.Equal(new Vector3(1003f, 4f, -40f), _logo.Transform.Position);
    }

    [Fact]
    public void ScaleHideLeavesTheObjectAlone()
    {
        _target.Transform.Position = new Vector3(0f, 0f, 10f);
        Host.RunFrame();
        _follow.ScaleHide = true;
        _logo.Transform.LocalScale = Vector3.Zero;
        // Following would move the object 8 pixels right, to x 1011; with ScaleHide set, both its
        // position and the zero scale stay.
        _target.Transform.Position = new Vector3(5f, 0f, 10f);

        Host.RunFrames(2);

        Assert.Equal(Vector3.Zero, _logo.Transform.LocalScale);
        Assert.Equal(new Vector3(1003f, 4f, -40f), _logo.Transform.Position);
    }

    [Fact]
    public void WithoutALiveTargetNothingMoves()
    {
        _logo.Transform.Position = new Vector3(1f, 2f, 3f);
        // The follower still refers to the destroyed target and must neither move nor log
        // anything.
        EngineObject.DestroyImmediate(_target);

        Host.RunFrames(2);

        Assert.Equal(new Vector3(1f, 2f, 3f), _logo.Transform.Position);
        Assert.Empty(Log);
    }
}
