/*
 * Tests TweenComponent as game scripts use it, with moves, turns, scales and sequences started
 * from C# or Lua. Start boots the game, creates the global Lua list "fired" and exposes the
 * component as the global "tc", so it must run before any other helper. Recorder makes callbacks
 * that append a name to that list, and Fired reads it back, which shows both which callbacks ran
 * and in what order. Time advances only through Host.RunFrames, where 60 frames are about one
 * second, and many tests run an extra frame so that rounding cannot leave a tween just short of
 * its end.
 */
using System.Numerics;
using Brisle;
using Framework.EffectSystem;
using Framework.Lua;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.EffectSystem;

public sealed class TweenComponentTests : StewardTestBase
{
    /// <summary>
    /// Looked up on each use and not stored, because tests call Start, which boots the game, before
    /// they touch it.
    /// </summary>
    private LuaState Lua => LuaModule.Instance.MainState!;

    /// <summary>
    /// The ui flag gives the owner a RectTransform, which the UI moves act on through its anchored
    /// position; otherwise the object keeps its ordinary transform.
    /// </summary>
    private TweenComponent Start(bool ui = false)
    {
        UseLooseScripts();
        StartGame();
        Lua.DoString("fired = {}");
        var owner = new SceneObject(ui ? "Panel" : "Box");
        if (ui)
            owner.AddComponent<RectTransform>();
        TweenComponent tc = owner.AddComponent<TweenComponent>();
        Lua.PushObject(tc);
        Lua.SetGlobal("tc");
        return tc;
    }

    // A script function that appends its name to the global list "fired".
    private LuaFunction Recorder(string name) => (LuaFunction)Lua.DoString($"return function() fired[#fired + 1] = '{name}' end")[0]!;

    /// <summary>
    /// Joins the names with commas in firing order; an empty string means that no callback ran.
    /// </summary>
    private string Fired() => (string)Lua.DoString("return table.concat(fired, ',')")[0]!;

    /// <summary>
    /// UITweenMove completes a running move before starting the next. At frame 30 the first jumps
    /// to its end at (100, 0), its callback fires and is released, and the second starts from
    /// there, so X stays at 100 while only Y travels.
    /// </summary>
    [Fact]
    public void ASecondUIMoveFinishesTheFirstAndItsCallbackFiresFirst()
    {
        TweenComponent tc = Start(ui: true);
        var rect = (RectTransform)tc.Transform;
        LuaFunction first = Recorder("first");

        tc.UITweenMove(new Vector3(100f, 0f, 0f), 1f, first);
        Host.RunFrames(30);
        tc.UITweenMove(new Vector3(100f, 50f, 0f), 1f, Recorder("second"));

        Assert.Equal("first", Fired());
        Assert.True(first.IsDisposed);
        Assert.Equal(new Vector2(100f, 0f), rect.AnchoredPosition);
        Host.RunFrames(30);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        Assert.InRange(rect.AnchoredPosition.Y, 10f, 40f);
        Host.RunFrames(40);
        // Each name appears once, so the first callback did not fire again at its original end
        // time.
        Assert.Equal("first,second", Fired());
        Assert.Equal(new Vector2(100f, 50f), rect.AnchoredPosition);
    }

    /// <summary>
    /// Unlike UITweenMove, UIMoveToX drops the running move without completing it. The position
    /// right after the second call equals the halfway one, and the new move runs from there to
    /// -100.
    /// </summary>
    [Fact]
    public void ASecondUIMoveToXStopsTheFirstWhereItIs()
    {
        TweenComponent tc = Start(ui: true);
        var rect = (RectTransform)tc.Transform;

        tc.UIMoveToX(100f, 1f);
        Host.RunFrames(30);
        float halfway = rect.AnchoredPosition.X;
        tc.UIMoveToX(-100f, 1f);

        Assert.InRange(halfway, 20f, 95f);
        Assert.Equal(halfway, rect.AnchoredPosition.X);
        Host.RunFrames(70);
        Assert.Equal(-100f, rect.AnchoredPosition.X);
    }

    [Fact]
    public void MoveToXSetActiveActivatesFirstDeactivatesAfterAndIgnoresCallsWhilePlaying()
    {
        TweenComponent tc = Start();
        tc.SceneObject.SetActive(false);

        tc.MoveToXSetActive(10f, 0.5f, true);
        Assert.True(tc.SceneObject.ActiveSelf);
        // Hidden again by hand, so that an activation by the next call would be noticed. The
        // running move carries on while the object is inactive.
        tc.SceneObject.SetActive(false);
        Host.RunFrames(1);
        tc.MoveToXSetActive(-10f, 0.5f, true);
        // Playing: not even the activation happens.
        Assert.False(tc.SceneObject.ActiveSelf);
        Host.RunFrames(40);
        // Ending at 10 and not -10 shows that the second call was ignored altogether and not
        // queued.
        Assert.Equal(10f, tc.Transform.LocalPosition.X);

        tc.SceneObject.SetActive(true);
        // With false the object stays visible for the whole move and is hidden only once it has
        // arrived at 20.
        tc.MoveToXSetActive(20f, 0.5f, false);
        Assert.True(tc.SceneObject.ActiveSelf);
        Host.RunFrames(40);
        Assert.Equal(20f, tc.Transform.LocalPosition.X);
        Assert.False(tc.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptySequenceStartsNothingAndReleasesTheTable()
    {
        Start();
        int before = Tweens.RunningCount;

        // Even the sequence's own callback stays silent when there are no steps, so a script
        // cannot rely on it to signal completion of an empty list.
        Lua.DoString("t = { tween = {}, cb = function() fired[#fired + 1] = 'cb' end } tc:DoSequence(t)");
        Host.RunFrames(5);

        Assert.Equal(before, Tweens.RunningCount);
        Assert.Equal("", Fired());
    }

    /// <summary>
    /// The "scale" step and the plain string are skipped and take no time: if the five-second scale
    /// counted, nothing after it would finish here. The rotation has isJoin set, so it runs
    /// alongside the first move. The timeline is thus 0.5 seconds for move and rotation, then 0.5
    /// for the last move.
    /// </summary>
    [Fact]
    public void ASequenceSkipsUnknownStepsAndCallsItsOwnCallbackAfterTheRest()
    {
        TweenComponent tc = Start();

        Lua.DoString("""
            tc:DoSequence({
                tween = {
                    { type = "move", endValue = { x = 10, y = 0, z = 0 }, duration = 0.5, ease = 1, isJoin = false,
                      cb = function() fired[#fired + 1] = 'move' end },
                    { type = "scale", endValue = { x = 9, y = 9, z = 9 }, duration = 5, ease = 1, isJoin = false },
                    "not a step",
                    { type = "rotate", endValue = { x = 0, y = 90, z = 0 }, duration = 0.5, ease = 1, isJoin = true },
                    { type = "move", endValue = { x = 10, y = 5, z = 0 }, duration = 0.5, ease = 1, isJoin = false },
                },
                cb = function() fired[#fired + 1] = 'all' end,
            })
            """);
        // 31 frames are just past half a second, so the first move and the joined rotation are
        // done, but the last move has barely begun and "all" has not fired.
        Host.RunFrames(31);
        Assert.Equal("move", Fired());
        Assert.Equal(90f, tc.Transform.EulerAngles.Y, 2);
        Host.RunFrames(31);

        Assert.Equal("move,all", Fired());
        Assert.Equal(new Vector3(10f, 5f, 0f), tc.Transform.Position);
    }

    /// <summary>
    /// Each row pairs a script call with part of the error it must raise. In Lua, 0 / 0 is
    /// not-a-number and 1 / 0 is infinity, and both are refused for durations and for coordinates.
    /// Steps in a sequence are numbered from 1, as Lua tables are.
    /// </summary>
    [Theory]
    [InlineData("tc:DoSequence({})", "\"tween\" must be a table of steps")]
    [InlineData("tc:DoSequence({ tween = { { type = 5 } } })", "step 1's \"type\" must be a string")]
    [InlineData("tc:DoSequence({ tween = { { type = 'move', endValue = 3 } } })", "step 1's \"endValue\" must be a vector")]
    [InlineData("tc:DoSequence({ tween = { { type = 'move', endValue = {}, isJoin = 1 } } })", "step 1's \"isJoin\" must be a boolean")]
    [InlineData("tc:Scale(2, 1, 3)", "the scale mode is 0 (linear), 1 (out circ) or 2 (in-out bounce)")]
    [InlineData("tc:DoMove({ x = 1, y = 0, z = 0 }, 0 / 0, nil, false, 1)", "duration must be a finite number")]
    [InlineData("tc:DoMove({ x = 1, y = 0, z = 0 }, 1, nil, false, 40)", "ease numbers are 0-35")]
    [InlineData("tc:DoMove({ x = 1 / 0, y = 0, z = 0 }, 1, nil, false, 1)", "DoMove: the numbers must be finite")]
    [InlineData("tc:DoSequence({ tween = { { type = 'rotate', endValue = { x = 0 / 0 } } } })", "DoRotate: the numbers must be finite")]
    [InlineData("tc:Rotate(0 / 0, 1)", "Rotate: the numbers must be finite")]
    public void BadArgumentsAreScriptErrorsAndStartNothing(string call, string message)
    {
        Start();
        int before = Tweens.RunningCount;

        // The check must surface as a script error that Lua code can handle. The tween count is
        // compared after one more frame, so that nothing may have been started before the argument
        // was rejected.
        var e = Assert.Throws<LuaException>(() => Lua.DoString(call));
        Host.RunFrames(1);

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Tweens.RunningCount);
    }

    [Fact]
    public void PauseAndPlayAddressTheMoveByItsId()
    {
        TweenComponent tc = Start(ui: true);
        var rect = (RectTransform)tc.Transform;

        // The returned id is the handle for pausing and resuming. Linear easing makes progress
        // even, so the pause comes halfway through.
        int id = tc.UITweenMoveFull(new Vector3(60f, 0f, 0f), 1f, null, (int)Ease.Linear, false);
        Host.RunFrames(30);
        Assert.True(tc.PauseTween(id));
        // The result tells whether the call changed anything: pausing a paused move gives false,
        // and so does an id that belongs to no move.
        Assert.False(tc.PauseTween(id));
        float paused = rect.AnchoredPosition.X;
        Host.RunFrames(30);
        Assert.Equal(paused, rect.AnchoredPosition.X);
        Assert.False(tc.PauseTween(id + 1));
        Assert.True(tc.PlayTween(id));
        // 30 frames ran before the pause and 31 run after it, just over the one second needed; the
        // 30 paused frames do not count.
        Host.RunFrames(31);
        Assert.Equal(60f, rect.AnchoredPosition.X);
    }

    [Fact]
    public void IgnoringTheTimeScaleKeepsAMoveGoingWhileTheGameIsPaused()
    {
        TweenComponent tc = Start(ui: true);
        var rect = (RectTransform)tc.Transform;
        Gorsel.Engine.Timing.Time.TimeScale = 0f;

        // The last argument makes this move ignore the time scale, so it finishes in half a second
        // of unscaled time although the game is stopped.
        tc.UITweenMoveFull(new Vector3(60f, 0f, 0f), 0.5f, Recorder("done"), (int)Ease.Linear, true);
        TweenComponent other = new SceneObject("Other").AddComponent<TweenComponent>();
        other.DoMove(new Vector3(0f, 0f, 9f), 0.5f, Recorder("scaled"), true, (int)Ease.Linear);
        Host.RunFrames(31);

        Assert.Equal("done", Fired());
        Assert.Equal(60f, rect.AnchoredPosition.X);
        // The ordinary move obeys the zero time scale: it never leaves the origin, and "scaled" is
        // absent from the fired list.
        Assert.Equal(Vector3.Zero, other.Transform.Position);
    }

    /// <summary>
    /// The object is turned each step by the previous value minus the current one, so going from 0
    /// to 90 turns it by -90 in total. It starts one unit along +Z from the point (1, 0, 0) and
    /// ends one unit along -X of it, which is the origin.
    /// </summary>
    [Fact]
    public void AnOrbitTurnsByThePreviousMinusTheCurrentValue()
    {
        TweenComponent tc = Start();
        var point = new Vector3(1f, 0f, 0f);
        tc.Transform.Position = new Vector3(1f, 0f, 1f);

        tc.DoRotateAround(point, Vector3.Zero, new Vector3(0f, 90f, 0f), 0.5f, Recorder("orbit"), (int)Ease.Linear, false);
        Host.RunFrames(31);

        // −90 degrees about the world up axis through the point: +Z of the point swings to −X of it.
        Assert.Equal(0f, tc.Transform.Position.X, 4);
        Assert.Equal(0f, tc.Transform.Position.Y, 4);
        Assert.Equal(0f, tc.Transform.Position.Z, 4);
        // The object's own heading turns with the orbit; -90 degrees reads back as 270.
        Assert.Equal(270f, tc.Transform.EulerAngles.Y, 2);
        Assert.Equal("orbit", Fired());
    }

    [Fact]
    public void KillingOrDestroyingStopsEveryTweenWithoutCallingAndReleasesTheCallbacks()
    {
        TweenComponent tc = Start();
        LuaFunction move = Recorder("move");
        LuaFunction rotate = Recorder("rotate");
        tc.DoMove(new Vector3(5f, 0f, 0f), 1f, move, false, 1);
        tc.DoRotate(new Vector3(0f, 45f, 0f), 1f, rotate, true, 1);
        tc.Scale(2f, 1f, 0);
        Host.RunFrames(10);

        // KillTween returns how many tweens it stopped, here the move, the rotation and the scale;
        // a second call finds none.
        Assert.Equal(3, tc.KillTween());
        Assert.Equal(0, tc.KillTween());
        // Callbacks are released though they never fired. Without that, each killed tween would
        // keep its Lua function referenced.
        Assert.True(move.IsDisposed);
        Assert.True(rotate.IsDisposed);

        LuaFunction late = Recorder("late");
        tc.DoMove(new Vector3(-5f, 0f, 0f), 1f, late, true, 1);
        SceneObject.DestroyImmediate(tc.SceneObject);
        // 70 frames outlast the one-second move, so a tween that survived the destruction of its
        // object would have fired "late" by now.
        Host.RunFrames(70);

        Assert.Equal("", Fired());
        Assert.True(late.IsDisposed);
    }

    /// <summary>
    /// Neither method takes an ease argument. Going from 20 to -20 degrees, the rotation covers the
    /// 40 degrees through zero and not the 320 the other way round.
    /// </summary>
    [Fact]
    public void RotateAndMoveToXUseTheirFixedEaseAndTheShortWay()
    {
        TweenComponent tc = Start();
        tc.Transform.EulerAngles = new Vector3(0f, 0f, 20f);

        tc.Rotate(-20f, 1f);
        tc.MoveToX(8f, 1f);
        Host.RunFrames(30);

        // OutCubic at half time is 0.875 of the way.
        Assert.Equal(7f, tc.Transform.LocalPosition.X, 2);
        // 20 - 35 is -15, and Euler angles read back between 0 and 360, so 345 is expected here;
        // the final -20 likewise reads as 340.
        Assert.Equal(20f - 40f * 0.875f + 360f, tc.Transform.EulerAngles.Z, 1);
        Host.RunFrames(31);
        Assert.Equal(340f, tc.Transform.EulerAngles.Z, 2);
    }
}
