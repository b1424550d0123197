/*
 * Checks the life of single tweens: easing, delays, start values, killing, pausing, restarting,
 * hooks, and stepping without allocation. A tween reads and writes its value through delegates,
 * usually on _value, and moves only when a test steps the static Tweens class. Hooks record into
 * _log or into locals. Because running tweens are held statically, Dispose resets them, so that
 * leftovers from one test do not write during the next.
 */
using Gorsel.Engine.Tweening;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Tweening;

public sealed class TweensTests : IDisposable
{
    private float _value;
    private readonly List<string> _log = [];

    public void Dispose() => Tweens.Reset();

    private Tweener<float> FloatTo(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    private static void Step(float seconds, int times = 1)
    {
        for (int i = 0; i < times; i++)
            Tweens.Step(seconds, seconds);
    }

    [Fact]
    public void ALinearTweenReachesItsEndOnTimeAndCompletesOnce()
    {
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => _log.Add("done"));
        var seen = new List<float>();
        // The hook runs after the value is written, so the list holds the new values. Six steps
        // are made but only four entries are expected: a completed tween gets no further updates.
        tween.OnUpdate(() => seen.Add(_value));

        Step(0.25f, 6);

        Assert.Equal([2.5f, 5f, 7.5f, 10f], seen);
        Assert.Equal(["done"], _log);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuadAndACurveEaseReplacesIt()
    {
        FloatTo(10f, 1f);
        // Out-quad at half time gives 1 - (1 - 0.5)^2 = 0.75, hence 7.5; the linear curve below
        // gives 5.
        Step(0.5f);
        Assert.Equal(7.5f, _value, 4);

        // The first tween is only half done and would go on writing to the same field as the
        // second.
        Tweens.Reset();
        _value = 0f;
        FloatTo(10f, 1f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 1f));
        Step(0.5f);
        Assert.Equal(5f, _value, 4);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayEndsNotAtCreation()
    {
        _value = 0f;
        FloatTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _value = 4f;
        // Still within the delay: the tween must not write, so the 4 set from outside stays.
        Step(0.25f);
        Assert.Equal(4f, _value);
        _value = 6f;
        Step(0.25f); // the delay ends: start is 6
        // Half of the way from 6 to 10 is 8; a start read at creation would have given 5.
        Step(0.5f);
        Assert.Equal(8f, _value, 4);
    }

    [Fact]
    public void AFixedStartIsUsedAsGiven()
    {
        _value = 50f;
        // The given start wins over the current 50: halfway from 0 to 10 is 5, where a start of 50
        // would give 30.
        FloatTo(10f, 1f).SetEase(Ease.Linear).From(0f);
        Step(0.5f);
        Assert.Equal(5f, _value, 4);
    }

    [Fact]
    public void AnIntegerTweenShowsWholeNumbersAndEndsExactly()
    {
        int shown = 0;
        var seen = new List<int>();
        Tweens.To(() => shown, v => shown = v, 7, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(shown));
        Step(0.1f, 11);
        // Each step adds 0.7 and the value is rounded to the nearest whole number: 0.7 and 1.4
        // show 1, 2.1 shows 2, 2.8 shows 3, 3.5 and 4.2 show 4. The eleventh step comes after
        // completion and adds nothing.
        Assert.Equal([1, 1, 2, 3, 4, 4, 5, 6, 6, 7], seen);
    }

    [Theory]
    [InlineData(false, 2.5f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillingStopsWhereItStandsOrJumpsToTheEnd(bool complete, float expectedValue, int expectedCompletions)
    {
        int completions = 0;
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Step(0.25f);

        tween.Kill(complete);
        // A second kill has no effect, so the completion hook still runs only once when
        // completing.
        tween.Kill(complete);
        Step(0.25f, 4);

        Assert.Equal(expectedValue, _value);
        Assert.Equal(expectedCompletions, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void KillByTargetAndByIdTouchOnlyTheirTweens()
    {
        var target = new object();
        float a = 0, b = 0, c = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetTarget(target);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetId("fade");
        // Carries both an id and a target, neither of which matches the kills below, so this is
        // the tween left running.
        Tweens.To(() => c, v => c = v, 1f, 1f).SetId("other").SetTarget(new object());

        Assert.True(Tweens.IsTweening(target));
        Assert.Equal(1, Tweens.Kill(target));
        Assert.False(Tweens.IsTweening(target));
        Assert.Equal(1, Tweens.KillById("fade", complete: true));
        Assert.Equal(0, Tweens.KillById("missing"));

        Step(0.5f);
        // No step came before the kills: a still has its initial 0, while b jumped straight to its
        // end because it was killed with completion.
        Assert.Equal((0f, 1f), (a, b));
        Assert.True(c > 0f && c < 1f);
        Assert.Equal(1, Tweens.RunningCount);
    }

    [Fact]
    public void AKillWithCompletionSparesTheTweenItsHookStarts()
    {
        var target = new object();
        Tweener<float>? next = null;
        // The hook runs in the middle of the kill and starts another tween on the same target.
        // That one must be neither counted nor killed, or a chain of tweens could not outlive a
        // completing kill.
        FloatTo(1f, 1f).SetTarget(target).OnComplete(() => next = FloatTo(2f, 1f).SetTarget(target));

        Assert.Equal(1, Tweens.Kill(target, complete: true));

        Assert.NotNull(next);
        Assert.True(next!.IsActive);
        Assert.True(Tweens.IsTweening(target));
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);

        // The first argument is scaled time and the second unscaled time, so only the tween that
        // ignores the time scale advances.
        Tweens.Step(0f, 0.5f); // time scale 0

        Assert.Equal((0f, 0.5f), (scaled, unscaled));
    }

    [Fact]
    public void APausedTweenHoldsUntilPlayed()
    {
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        tween.Pause();
        Step(0.5f, 3);
        Assert.Equal(5f, _value);
        tween.Play();
        Step(0.25f);
        Assert.Equal(7.5f, _value);
    }

    [Fact]
    public void ZeroDurationCompletesAtTheFirstStep()
    {
        FloatTo(3f, 0f).OnComplete(() => _log.Add("done"));
        // Creating the tween writes nothing, even with no duration; the value appears at the first
        // step, for which zero seconds are enough.
        Assert.Equal(0f, _value);
        Step(0f);
        Assert.Equal(3f, _value);
        Assert.Equal(["done"], _log);
    }

    [Fact]
    public void ATweenStartedInAHookBeginsAtTheNextStep()
    {
        float second = 0;
        FloatTo(1f, 0.1f).OnComplete(() => Tweens.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear));
        // The first tween needs only 0.1 s of this step. The remaining 0.4 s is not handed to the
        // tween its hook starts, which stays at 0 until the next step.
        Step(0.5f);
        Assert.Equal(0f, second);
        Assert.Equal(1, Tweens.RunningCount);
        Step(0.5f);
        Assert.Equal(0.5f, second);
    }

    [Fact]
    public void KillingOtherTweensFromAHookIsSafe()
    {
        float other = 0;
        // One victim is started before the killing tween and one after it, so the hook removes
        // tweens on both sides of the one being stepped. Only the killer is left in the end.
        Tweens.To(() => other, v => other = v, 1f, 1f).SetId("victim");
        FloatTo(1f, 1f).OnUpdate(() => Tweens.KillById("victim"));
        Tweens.To(() => other, v => other = v, 1f, 1f).SetId("victim");

        Step(0.1f, 2);

        Assert.Equal(1, Tweens.RunningCount);
    }

    /// <summary>
    /// NaN needs its own case because comparisons such as duration &lt; 0 are false for it, so a
    /// plain range check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadDurationsAreRefused(float duration)
        => Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, duration));

    [Fact]
    public void SteppingDoesNotAllocate()
    {
        var values = new float[200];
        for (int i = 0; i < values.Length; i++)
        {
            // The lambdas need a copy per pass: they would otherwise share the loop variable,
            // which is 200 after the loop and outside the array.
            int index = i;
            // Cycles through the ease values 1 to 31, so many curves are measured and not just
            // one.
            Tweens.To(() => values[index], v => values[index] = v, 1f, 1000f).SetEase((Ease)(1 + i % 31));
        }
        var sequence = Tweens.Sequence().Append(Tweens.To(() => _value, v => _value = v, 1f, 500f)).AppendInterval(1f);
        // Warm-up: one-time work such as reading the start values happens here, before counting
        // begins. All 310 steps add up to about 5 s, far short of the durations, so no tween ends
        // during the measurement.
        Step(0.016f, 10);

        long before = AllocationCount.Start();
        Step(0.016f, 300);
        long allocated = AllocationCount.Since(before);

        Assert.Equal(0, allocated);
        Assert.True(sequence.IsActive);
    }

    [Fact]
    public void PauseAndPlayByIdCountOnlyTheTweensTheyChange()
    {
        var a = FloatTo(10f, 1f).SetEase(Ease.Linear).SetId(7);
        var b = FloatTo(10f, 1f).SetId(7);
        FloatTo(10f, 1f).SetId(8);

        // With b already paused, pausing id 7 changes only a and returns 1; a repeat or an unknown
        // id returns 0. Playing the id then resumes both and returns 2.
        b.Pause();
        Assert.Equal(1, Tweens.PauseById(7));
        Assert.Equal(0, Tweens.PauseById(7));
        Assert.Equal(0, Tweens.PauseById(9));
        Step(0.5f);
        Assert.Equal(0f, a.Elapsed);

        Assert.Equal(2, Tweens.PlayById(7));
        Assert.Equal(0, Tweens.PlayById(7));
        Step(0.5f);
        Assert.Equal(0.5f, a.Elapsed);
    }

    [Fact]
    public void ARestartShowsTheStartAtOnceAndACompletedTweenRunsAgain()
    {
        _value = 2f;
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => _log.Add("done"));
        Step(0.5f);
        Assert.Equal(6f, _value, 4);

        tween.Restart();
        // Restart writes the start value itself, without waiting for a step.
        Assert.Equal(2f, _value);
        Step(1f);
        Assert.Equal(10f, _value);
        Assert.Equal(0, Tweens.RunningCount);

        // Completed and forgotten: a restart plays it again from the start it read the first time.
        tween.Restart();
        Assert.Equal(2f, _value);
        Assert.Equal(1, Tweens.RunningCount);
        Step(0.5f);
        Assert.Equal(6f, _value, 4);
        Step(0.5f);
        Assert.Equal(["done", "done"], _log);

        // The tween has already completed and is no longer running, yet killing it still rules out
        // a later restart.
        tween.Kill();
        Assert.Throws<InvalidOperationException>(tween.Restart);
    }

    [Fact]
    public void ARestartReadsTheStartOfATweenNotSteppedYet()
    {
        _value = 3f;
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear);
        // Restart fixes the start at 3 although no step was made, so the later change to 5 is
        // ignored: 3 + 0.5 * 7 = 6.5. Reading at the first step would give 7.5.
        tween.Restart();
        _value = 5f;
        Step(0.5f);
        Assert.Equal(6.5f, _value, 4);
    }

    [Fact]
    public void ARestartedSequencePlaysItsStepsAgain()
    {
        _value = 0f;
        var sequence = Tweens.Sequence();
        sequence.Append(FloatTo(4f, 1f).SetEase(Ease.Linear)).AppendCallback(() => _log.Add("end"));
        Step(1f);
        Step(0.1f);
        Assert.Equal(4f, _value);

        // Rewinding the sequence also puts the tween inside it back to its start, and the callback
        // is due again once the time passes 1 s.
        sequence.Restart();
        Assert.Equal(0f, _value);
        Step(0.5f);
        Assert.Equal(2f, _value, 4);
        Step(0.6f);
        Assert.Equal(["end", "end"], _log);
    }
}
