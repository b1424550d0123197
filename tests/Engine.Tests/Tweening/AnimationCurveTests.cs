/*
 * Checks how keyframe curves are evaluated between their keys, at the keys and outside them, and
 * how the key list is kept. Curves are built through the factories or from keys, and their values
 * are compared with ones worked out by hand.
 */
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Tests.Tweening;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 15f)]
    [InlineData(2f, 20f)]
    public void LinearCurveIsAStraightLine(float time, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 20f).Evaluate(time), 4);

    [Fact]
    public void EaseInOutIsFlatAtItsEndsAndSymmetric()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // Starting flat, the curve lags behind the straight line; a cubic with flat ends gives
        // about 0.007 here.
        Assert.True(curve.Evaluate(0.05f) < 0.05f);
        Assert.Equal(1f - curve.Evaluate(0.2f), curve.Evaluate(0.8f), 4);
    }

    [Fact]
    public void TangentsShapeTheSegment()
    {
        // Slope 1 at both ends of a unit segment is the straight line; a steep start overshoots it.
        var straight = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
        // The last two key arguments are the incoming and outgoing slopes. A cubic that leaves at
        // slope 4 and arrives flat gives about 0.72 at 0.25, where the straight line gives 0.25.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.Equal(0.25f, straight.Evaluate(0.25f), 4);
        Assert.True(steep.Evaluate(0.25f) > 0.5f);
    }

    [Fact]
    public void AnInfiniteTangentHoldsTheValueUntilTheNextKey()
    {
        // An infinite outgoing slope turns off blending: the value stays exactly 2 up to the next
        // key and becomes 7 at that key.
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));
    }

    [Theory]
    [InlineData(CurveWrapMode.Clamp, -0.5f, 10f)]
    [InlineData(CurveWrapMode.Clamp, 3.5f, 20f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 12.5f)]
    [InlineData(CurveWrapMode.Loop, 3.75f, 17.5f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 17.5f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 17.5f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 12.5f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 12.5f)]
    public void WrapModesContinueOutsideTheKeys(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 10f, 1f, 20f);
        // One mode governs times before the first key and the other times after the last. Loop
        // maps 3.75 and -0.25 both to 0.75, so 17.5; PingPong runs backwards through the second
        // stretch, so 1.25 also reads 0.75, while 2.25 and -0.25 read 0.25, so 12.5.
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void KeysStaySortedAndAKeyAtAnExistingTimeReplacesIt()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f), new Keyframe(0.5f, 3f));
        Assert.Equal([0f, 0.5f, 1f], curve.Keys.ToArray().Select(k => k.Time));

        curve.AddKey(new Keyframe(0.5f, 9f));
        Assert.Equal(3, curve.Length);
        Assert.Equal(9f, curve.Evaluate(0.5f));

        // The index counts in time order, not in the order of adding, so 1 is the key at 0.5.
        curve.RemoveKey(1);
        Assert.Equal([0f, 1f], curve.Keys.ToArray().Select(k => k.Time));
    }

    [Fact]
    public void EmptyAndSingleKeyCurvesAreConstant()
    {
        // Without keys the value is 0; a single key gives its value at any time, here twelve units
        // before it.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2f, 4f)).Evaluate(-10f));
    }

    [Fact]
    public void NonFiniteKeyTimesAreRefused()
        => Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 1f)));
}
