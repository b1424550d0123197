/*
 * Tests how screen points and touches become points on the ground of an AR scene, and how the
 * static GameARManager follows the handlers that come and go. Scene builds a root, a camera and an
 * assembled session with its handler, after which the tests ask GameARManager for answers. Touches
 * come from scripted input and take effect when the host runs a frame. A zero vector stands for
 * "no point" throughout.
 */
using System.Numerics;
using Framework.AR;
using Framework.Tools;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.AR;

public sealed class ARTouchTests : AppTestBase
{
    private readonly ScriptedInput _input = new();

    public ARTouchTests() => EngineInput.Source = _input;

    /// <summary>
    /// Builds the smallest scene that gives answers: without a handler, an assembled session or an
    /// active root, the results are zero. Each call adds another handler, which the test of the
    /// newest one uses.
    /// </summary>
    private static (ARTrackingHandler Handler, ARSession Session) Scene(Vector3 cameraAt, Vector3 cameraEuler)
    {
        var root = new SceneObject("WorldRoot");
        var camera = new SceneObject("ARCamera").AddComponent<Camera>();
        camera.Transform.Position = cameraAt;
        camera.Transform.EulerAngles = cameraEuler;
        var sessionObject = new SceneObject("Session");
        var session = sessionObject.AddComponent<ARSession>();
        session.Camera = camera;
        session.WorldRoot = root.Transform;
        session.IsAssembled = true;
        var handler = sessionObject.AddComponent<ARTrackingHandler>();
        handler.session = session;
        return (handler, session);
    }

    [Fact]
    public void WithoutAHandlerEveryAnswerIsZeroAndFalse()
    {
        Assert.False(GameARManager.IsAvailable());
        Assert.False(LuaToolkit.IsArSceneAvailble());
        Assert.Equal(Vector3.Zero, GameARManager.GetPosByScreenPos(32, 16));
        Assert.Equal(Vector3.Zero, GameARManager.GetCurTouchPos());
        Assert.False(ARUtils.IsInitialized());
    }

    [Fact]
    public void ACentreTapFromACameraLookingDownAtFortyFiveDegreesLandsAheadOfItsFoot()
    {
        var (handler, _) = Scene(new Vector3(0, 1.5f, 0), new Vector3(45, 0, 0));
        Assert.True(GameARManager.IsAvailable());
        // (32, 16) is the screen's centre, so the ray follows the camera's view. From a height of
        // 1.5 at 45 degrees down it meets the ground 1.5 * tan(45°) = 1.5 ahead.
        Vector3 p = GameARManager.GetPosByScreenPos(32, 16);
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(1.5f, p.Z, 4);
        Assert.Same(handler, GameARManager.Handler);
    }

    [Fact]
    public void ARayParallelToThePlaneStillGivesAFinitePoint()
    {
        Scene(new Vector3(0, 1, 0), Vector3.Zero);
        Vector3 p = GameARManager.GetPosByScreenPos(32, 16);
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        // A level ray never meets the ground, so the answer is a very distant point instead of
        // infinity or NaN.
        Assert.True(p.Z < -1000f || p.Z > 1000f);
    }

    [Theory]
    [InlineData(TouchPhase.Began, true)]
    [InlineData(TouchPhase.Moved, true)]
    [InlineData(TouchPhase.Stationary, false)]
    [InlineData(TouchPhase.Ended, false)]
    [InlineData(TouchPhase.Canceled, false)]
    public void OnlyABeganOrMovedTouchGivesAPoint(TouchPhase phase, bool gives)
    {
        // With this camera the centre ray lands at (0, 0, 1.5), so a given point cannot be
        // mistaken for the zero that means none.
        Scene(new Vector3(0, 1.5f, 0), new Vector3(45, 0, 0));
        _input.Touch(new Touch(1, new Vector2(32, 16), Vector2.Zero, phase));
        Host.RunFrame();
        Assert.Equal(gives, GameARManager.GetCurTouchPos() != Vector3.Zero);
    }

    [Fact]
    public void TheNewestHandlerWinsAndAnOlderOneLeavingChangesNothing()
    {
        var a = Scene(Vector3.One, Vector3.Zero).Handler;
        var b = Scene(Vector3.One, Vector3.Zero).Handler;
        // Disabling the older handler must not clear the newer one's registration; only when the
        // current handler leaves does the manager hold null.
        a.Enabled = false;
        Assert.Same(b, GameARManager.Handler);
        b.Enabled = false;
        Assert.Null(GameARManager.Handler);
    }

    [Fact]
    public void AnUnassembledSessionOrAnInactiveRootGivesNothing()
    {
        var (_, session) = Scene(new Vector3(0, 1.5f, 0), new Vector3(45, 0, 0));
        session.IsAssembled = false;
        Assert.Equal(Vector3.Zero, GameARManager.GetPosByScreenPos(32, 16));
        session.IsAssembled = true;
        session.WorldRoot!.SceneObject.SetActive(false);
        Assert.False(GameARManager.IsAvailable());
        Assert.Equal(Vector3.Zero, GameARManager.GetPosByScreenPos(32, 16));
    }

    [Theory]
    [InlineData(-1f, 3f)]
    [InlineData(0.5f, 0.5f)]
    public void AutoFocusAsksTheCameraEveryInterval(float interval, float every)
    {
        var (_, session) = Scene(Vector3.One, Vector3.Zero);
        session.HasOpenCameraDevice = true;
        // The object is inactive while the component is added, so the interval is set before the
        // component first becomes active.
        session.SceneObject.SetActive(false);
        var focus = session.SceneObject.AddComponent<ARAutoFocus>();
        focus.interval = interval;
        session.SceneObject.SetActive(true);
        // Runs four intervals at 60 frames a second plus 4 spare frames: 724 frames for 3 s, 124
        // for 0.5 s. The spare frames absorb rounding but are too few for a fifth request. An
        // interval of -1 is expected to act as 3 s.
        Host.RunFrames((int)(every * 60 * 4) + 4);
        Assert.Equal(4, session.FocusRequests);
    }
}
