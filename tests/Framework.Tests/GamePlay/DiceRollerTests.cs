/*
 * Checks a die whose holder circles around its starting point while a child body spins, until the
 * holder shows the requested face and the body is level. Each test builds a die with NewDie, runs
 * one frame, rolls, and then advances a counted number of frames to look at the motion at chosen
 * moments. The counts fit a step of 1/60 s. RollDice returns the length of the roll in seconds or
 * -1 when it refuses, while RollDiceImmediate sets the face within the call.
 */
using System.Numerics;
using Brisle;
using GamePlay;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.GamePlay;

public sealed class DiceRollerTests : AppTestBase
{
    /// <summary>
    /// Puts the DiceRoller on the holder and hands it the child as DiceTransform, so position and
    /// face are read from dice.Transform and the spin from Body. The setUp callback runs last and
    /// can therefore override the speeds and radius given here.
    /// </summary>
    private static (DiceRoller Dice, Transform Body) NewDie(Action<DiceRoller>? setUp = null)
    {
        var holder = new SceneObject("Die");
        holder.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var body = new SceneObject("Body");
        body.Transform.SetParent(holder.Transform, false);
        DiceRoller dice = holder.AddComponent<DiceRoller>();
        dice.DiceTransform = body.Transform;
        dice.RevolutionRadius = 0.5f;
        dice.RevolutionSpeed = 6f;
        dice.RotationSpeed = 900f;
        setUp?.Invoke(dice);
        return (dice, body.Transform);
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so 0.9999 allows about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void ARollOfTwoSecondsReachesItsFaceAtTwoAndStopsCirclingAtTwoAndAHalf()
    {
        (DiceRoller dice, Transform body) = NewDie(d => d.DurationTime = 2f);
        Host.RunFrames(1);

        // The returned time is DurationTime plus half a second of further circling: 2 + 0.5 = 2.5.
        Assert.Equal(2.5f, dice.RollDice(3));
        Assert.Equal(3, dice.TargetNum);
        Host.RunFrames(60);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), dice.Transform.LocalPosition);
        // 60 + 61 = 121 frames is about 2.02 s, just past DurationTime: the face is reached while
        // the circling still runs.
        Host.RunFrames(61);
        AssertRotation(Euler.ToQuaternion(new Vector3(0f, 0f, 270f)), dice.Transform.LocalRotation);
        Assert.True(dice.IsRevolving);

        // 152 frames is about 2.53 s, just past the returned 2.5 s.
        Host.RunFrames(31);
        Assert.False(dice.IsRevolving);
        Vector3 rest = dice.Transform.LocalPosition;
        // The die comes to rest on its circle, one RevolutionRadius away from where it began, and
        // does not return to the centre.
        Assert.Equal(0.5f, Vector3.Distance(rest, new Vector3(1f, 2f, 3f)), 4);
        Host.RunFrames(30);
        Assert.Equal(rest, dice.Transform.LocalPosition);
        AssertRotation(Quaternion.Identity, body.LocalRotation);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(517)]
    [InlineData(999)]
    public void FaceTwoEndsLevelWithTheBodyAtRestFromAnyStartingPoint(int start)
    {
        // StartPoint is a static hook, so it is replaced before the roll that reads it.
        DiceRoller.StartPoint = () => start;
        (DiceRoller dice, Transform body) = NewDie(d =>
        {
            d.DurationTime = 1.5f;
            d.StopRotationDuration = 0.5f;
        });
        dice.Transform.LocalEulerAngles = new Vector3(30f, 40f, 50f);
        Host.RunFrames(1);

        dice.RollDice(2);
        // Settling starts StopRotationDuration before the end of the roll, at 1.5 - 0.5 = 1 s; 62
        // frames is about 1.03 s. The next 63 bring the total to about 2.08 s, past the full 1.5 +
        // 0.5 = 2 s.
        Host.RunFrames(62);
        Assert.True(dice.IsStopping);
        Host.RunFrames(63);

        AssertRotation(Quaternion.Identity, dice.Transform.LocalRotation);
        AssertRotation(Quaternion.Identity, body.LocalRotation);
        Assert.False(dice.IsRevolving);
    }

    [Fact]
    public void TheDefaultSettingsRollWithoutANegativeSettleTime()
    {
        // DurationTime 0 and StopRotationDuration 1 would ask for a tween of −1 s.
        (DiceRoller dice, Transform body) = NewDie(d => d.RotationSpeed = 0f);
        Host.RunFrames(1);

        Assert.Equal(0.5f, dice.RollDice(5));
        // With no duration the holder must already show the face after two frames, while the body
        // is still settling.
        Host.RunFrames(2);
        Assert.True(dice.IsStopping);
        AssertRotation(Euler.ToQuaternion(new Vector3(180f, 0f, 0f)), dice.Transform.LocalRotation);
        Host.RunFrames(90);
        Assert.False(dice.IsRevolving);
        AssertRotation(Quaternion.Identity, body.LocalRotation);
    }

    /// <summary>
    /// The 2 s roll would otherwise leave time for free spinning; a RotationSpeed of 300 instead
    /// puts the die in its stopping phase after a single frame.
    /// </summary>
    [Fact]
    public void ASpinAtOrBelowTheStopSpeedSettlesFromTheFirstFrame()
    {
        (DiceRoller dice, _) = NewDie(d =>
        {
            d.DurationTime = 2f;
            d.RotationSpeed = 300f;
        });
        Host.RunFrames(1);
        dice.RollDice(1);
        Host.RunFrames(1);
        Assert.True(dice.IsStopping);
    }

    [Fact]
    public void AnImmediateRollMidRollStopsTheCirclingWhereItIsAndSnapsTheFace()
    {
        (DiceRoller dice, Transform body) = NewDie(d => d.DurationTime = 2f);
        Host.RunFrames(1);
        dice.RollDice(1);
        Host.RunFrames(40);
        Vector3 where = dice.Transform.LocalPosition;
        Quaternion spin = body.LocalRotation;

        dice.RollDiceImmediate(4);
        Assert.Equal(4, dice.TargetNum);
        AssertRotation(Euler.ToQuaternion(new Vector3(0f, 0f, 90f)), dice.Transform.LocalRotation);
        // 40 + 120 = 160 frames is about 2.67 s, past the 2.5 s end of the cancelled roll, so any
        // motion left over from it would show up below.
        Host.RunFrames(120);
        Assert.False(dice.IsRevolving);
        Assert.Equal(where, dice.Transform.LocalPosition);
        // Only the holder is snapped to the face; the body keeps the spin it had when the roll was
        // cut short.
        Assert.Equal(spin, body.LocalRotation);
        AssertRotation(Euler.ToQuaternion(new Vector3(0f, 0f, 90f)), dice.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void AFaceOutsideTheTableGivesMinusOneAndNothingMoves(int face)
    {
        ExpectLog($"face {face} is not in the face table");
        (DiceRoller dice, Transform body) = NewDie(d => d.DurationTime = 1f);
        Host.RunFrames(1);
        dice.RollDice(2);
        Host.RunFrames(10);
        Vector3 where = dice.Transform.LocalPosition;

        Assert.Equal(-1f, dice.RollDice(face));
        dice.RollDiceImmediate(face);
        // A refused face leaves the target of the running roll in place, for both ways of rolling.
        Assert.Equal(2, dice.TargetNum);
        // The running roll goes on untouched.
        Host.RunFrames(1);
        Assert.NotEqual(where, dice.Transform.LocalPosition);
    }

    [Fact]
    public void ADisabledOrInactiveDieDoesNotRollAndDisablingStopsARoll()
    {
        (DiceRoller dice, _) = NewDie(d => d.DurationTime = 1f);
        Host.RunFrames(1);
        dice.RollDice(3);
        Host.RunFrames(5);
        dice.Enabled = false;
        Vector3 where = dice.Transform.LocalPosition;
        Quaternion turned = dice.Transform.LocalRotation;
        Host.RunFrames(30);
        Assert.Equal(where, dice.Transform.LocalPosition);
        Assert.Equal(turned, dice.Transform.LocalRotation);

        Assert.Equal(-1f, dice.RollDice(4));
        dice.RollDiceImmediate(4);
        // The immediate roll is refused too while the component is disabled, so the target stays
        // at the earlier 3.
        Assert.Equal(3, dice.TargetNum);
        dice.Enabled = true;
        // The component is enabled again here, so the refusal that follows comes from the inactive
        // object alone.
        dice.SceneObject.SetActive(false);
        Assert.Equal(-1f, dice.RollDice(4));
        Assert.Equal(3, dice.TargetNum);
    }

    [Fact]
    public void ScriptsRollTheDieAndReadTheCirclingSpeed()
    {
        (DiceRoller dice, _) = NewDie(d => d.DurationTime = 2f);
        Host.RunFrames(1);
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();
        // The script returns the roll time, the circling speed before it is set to 0, and
        // DurationTime if it can be read. The pcall turns a failed read into nil, so the last
        // result is nil whether the access raises an error or yields nothing.
        var roll = (LuaFunction)lua.DoString(
            "return function(d) assert(getmetatable(d) ~= nil and GamePlay.DiceRoller ~= nil) local t = d:RollDice(6) " +
            "local s = d.curRevolutionSpeed d.curRevolutionSpeed = 0 " +
            "local ok, v = pcall(function() return d.DurationTime end) return t, s, ok and v or nil end")[0]!;
        object?[] result = roll.Call(dice);
        Assert.Equal(2.5, Convert.ToDouble(result[0]));
        Assert.Equal(6.0, Convert.ToDouble(result[1]));
        Assert.Null(result[2]);
        // Two frames are far short of the 2.5 s roll: the circling ends early because the script
        // set its speed to 0.
        Host.RunFrames(2);
        Assert.False(dice.IsRevolving);
    }
}
