/*
 * Checks the easing functions through EaseFunctions.Evaluate, from general rules down to single
 * numbers. Some tests walk the whole enum, so a newly added ease is held to the shared rules:
 * start at 0, end at 1, and stay within that range unless listed as overshooting. Others compare
 * hand-computed values, relate the in, out and in-out forms of a family, and probe undefined eases
 * and times outside 0 to 1.
 */
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Tests.Tweening;

public sealed class EaseFunctionsTests
{
    /// <summary>
    /// Read from the enum itself, so it also includes Ease.Unset, which KnownValues expects to
    /// match OutQuad at 0.5.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // The ends are compared exactly, without tolerance, so a curve that only comes close to 0
        // or 1 fails.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Close to the ends the curves are continuous with them.
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.000001f), -0.01f, 0.01f);
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.999999f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.36363637f, 1f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void KnownValues(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.InQuart)]
    [InlineData(Ease.InQuint)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InCirc)]
    [InlineData(Ease.InElastic)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InBounce)]
    public void EachFamilyHasMirroredOutAndSymmetricInOut(Ease inEase)
    {
        // Relies on the enum listing a family as in, out, in-out with consecutive numbers;
        // reordering the members would make this test compare unrelated eases.
        var outEase = inEase + 1;
        var inOutEase = inEase + 2;
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // The out form is the in form turned by half a circle. For the quadratic at t = 0.25
            // that is 1 - 0.75 x 0.75 = 0.4375. The in-out form must equal its own turned copy.
            AssertNear(1f - EaseFunctions.Evaluate(inEase, 1f - t), EaseFunctions.Evaluate(outEase, t));
            AssertNear(1f - EaseFunctions.Evaluate(inOutEase, 1f - t), EaseFunctions.Evaluate(inOutEase, t));
            // The in-out form is the in form squeezed into the first half (back and elastic use
            // their own, stronger in-out constants).
            if (t <= 0.5f && inEase is not (Ease.InBack or Ease.InElastic))
                AssertNear(EaseFunctions.Evaluate(inEase, 2f * t) / 2f, EaseFunctions.Evaluate(inOutEase, t));
        }
    }

    /// <summary>
    /// The tolerance absorbs rounding, both in the functions and in the repeatedly added time step.
    /// </summary>
    private static void AssertNear(float expected, float actual)
        => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void OvershootingEasesLeaveTheUnitRangeAndOthersDoNot()
    {
        Ease[] overshooting = [Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, Ease.InBack, Ease.OutBack, Ease.InOutBack];
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            // Starting from 0 and 1 means that only values outside the unit range move these
            // bounds.
            float min = 0f, max = 1f;
            for (float t = 0f; t <= 1f; t += 0.01f)
            {
                float v = EaseFunctions.Evaluate(ease, t);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
            // The margin keeps rounding errors from counting as overshoot. Leaving the range on
            // one side is enough.
            bool overshoots = min < -0.001f || max > 1.001f;
            Assert.True(overshoots == overshooting.Contains(ease), $"{ease}: range {min}..{max}");
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(36)]
    public void UndefinedEaseNumbersAreRefused(int ease)
    {
        Assert.False(EaseFunctions.IsDefined(ease));
        // C# does not check a cast from int to an enum, so an undefined number can reach Evaluate,
        // which has to reject it itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => EaseFunctions.Evaluate((Ease)ease, 0.5f));
    }

    /// <summary>
    /// The samples lie on sevenths: even ones fall back to 0 and odd ones touch the envelope. That
    /// envelope is t for Flash, t squared for InFlash (25/49 at 5/7), 1 - (1 - t) squared for
    /// OutFlash (1 - 36/49 = 13/49 at 1/7), and 2 x t squared in the first half of InOutFlash (2/49
    /// at 1/7).
    /// </summary>
    [Theory]
    [InlineData(Ease.Flash, 1f / 7f, 1f / 7f)]
    [InlineData(Ease.Flash, 2f / 7f, 0f)]
    [InlineData(Ease.Flash, 3f / 7f, 3f / 7f)]
    [InlineData(Ease.InFlash, 5f / 7f, 25f / 49f)]
    [InlineData(Ease.OutFlash, 1f / 7f, 13f / 49f)]
    [InlineData(Ease.InOutFlash, 6f / 7f, 0f)]
    [InlineData(Ease.InOutFlash, 1f / 7f, 2f / 49f)]
    public void FlashesBlinkBackToTheStartBetweenPeaksThatFollowTheirEnvelope(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    [Fact]
    public void TimeOutsideTheUnitRangeIsClamped()
    {
        // Eases that overshoot are used on purpose: continuing their formula outside the range
        // would not give exactly 0 or 1.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.OutElastic, -3f));
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.InBack, 7f));
    }
}
