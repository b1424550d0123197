/*
 * Checks how a tween sequence lays tweens, intervals, callbacks and nested sequences out on one
 * timeline, and how it ends, is killed or refuses misuse. Time moves only when a test calls Step,
 * which passes the same seconds as scaled and unscaled time to the static Tweens.Step. The tweens
 * write to the fields _x and _y and the hooks append to _log, so the assertions read values and
 * order from there. Running tweens live in static state, which Dispose clears after a test.
 */
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private float _x;
    private float _y;
    private readonly List<string> _log = [];

    public void Dispose() => Tweens.Reset();

    /// <summary>
    /// The getter reads the field when the tween asks for it, so the start can be a value that an
    /// earlier tween left there. The linear ease keeps expected values plain proportions of the
    /// time.
    /// </summary>
    private Tweener<float> X(float end, float duration) => Tweens.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    private Tweener<float> Y(float end, float duration) => Tweens.To(() => _y, v => _y = v, end, duration).SetEase(Ease.Linear);

    private static void Step(float seconds, int times = 1)
    {
        for (int i = 0; i < times; i++)
            Tweens.Step(seconds, seconds);
    }

    [Fact]
    public void AppendedTweensRunOneAfterAnotherFromWhereThePreviousEnded()
    {
        // Both tweens now belong to the sequence and no longer count as running by themselves,
        // hence the count of 1.
        var sequence = Tweens.Sequence().Append(X(10f, 1f)).Append(X(20f, 1f));
        Assert.Equal(1, Tweens.RunningCount);
        Assert.Equal(2f, sequence.Duration);

        Step(0.5f);
        Assert.Equal(5f, _x, 4);
        // Crosses the join at 1 s: the first tween must finish at 10 and the second take its start
        // from there, so at 1.5 s x is 10 + 0.5 * 10 = 15.
        Step(1f);
        Assert.Equal(15f, _x, 4);
        Step(0.5f);
        Assert.Equal(20f, _x, 4);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void JoinInsertAndIntervalPlaceTweensOnTheTimeline()
    {
        // X fills 0 to 1 s, Y joins it at 0 and lasts to 2 s, and the interval moves the end to 3
        // s. The zero-length tween inserted at 0.5 s adds nothing to the duration.
        var sequence = Tweens.Sequence()
            .Append(X(10f, 1f))
            .Join(Y(4f, 2f))
            .AppendInterval(1f)
            .Insert(0.5f, Tweens.To(() => 0f, v => _log.Add("inserted"), 1f, 0f));

        Assert.Equal(3f, sequence.Duration);
        Step(0.5f);
        Assert.Equal((5f, 1f), (_x, _y));
        Assert.Equal(["inserted"], _log);
        // The time is now 2.9 s, when both moves are over but the trailing interval still holds
        // the sequence open.
        Step(2.4f);
        Assert.False(sequence.IsComplete);
        Step(0.1f);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void CallbacksRunOnceInTimeOrderEvenWhenOneStepPassesThemAll()
    {
        var sequence = Tweens.Sequence()
            .AppendCallback(() => _log.Add("start"))
            .Append(X(1f, 1f).OnComplete(() => _log.Add("x done")))
            .AppendCallback(() => _log.Add("middle"))
            .AppendInterval(1f)
            .AppendCallback(() => _log.Add("end"))
            .OnComplete(() => _log.Add("complete"));

        Step(5f);
        // The sequence lasts 2 s and ended within the previous step; this one would expose a hook
        // that ran again.
        Step(5f);

        Assert.Equal(["start", "x done", "middle", "end", "complete"], _log);
        Assert.Equal(1f, _x);
        Assert.True(sequence.IsComplete);
    }

    [Theory]
    [InlineData(false, 5f, 0f)]
    [InlineData(true, 10f, 3f)]
    public void KillingASequenceKillsOrCompletesItsTweens(bool complete, float x, float y)
    {
        var sequence = Tweens.Sequence().Append(X(10f, 1f)).Append(Y(3f, 1f));
        Step(0.5f);

        // At this point x is 5 and Y has not begun. A plain kill leaves (5, 0), while completing
        // also brings the unstarted Y to its end, giving (10, 3).
        sequence.Kill(complete);
        Step(1f, 3);

        Assert.Equal((x, y), (_x, _y));
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void KillByTargetFindsTheSequenceButNotItsTweens()
    {
        var owner = new object();
        var inner = X(10f, 1f).SetTarget(owner);
        Tweens.Sequence().Append(inner);

        // The target is set on the inner tween, not on the sequence, so nothing matches. Killing
        // an owned tween directly throws as well: it can end only through its sequence.
        Assert.Equal(0, Tweens.Kill(owner));
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
    }

    [Fact]
    public void MisuseIsRefused()
    {
        var tween = X(1f, 1f);
        var first = Tweens.Sequence().Append(tween);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(tween));
        Assert.Throws<ArgumentException>(() => first.Append(first));
        Assert.Throws<ArgumentOutOfRangeException>(() => first.Insert(-1f, Y(1f, 1f)));

        // Once stepped, a sequence accepts no more tweens, although it is still running.
        Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => first.Append(Y(1f, 1f)));

        var ended = Y(1f, 0f);
        Step(0f);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(ended));
    }

    [Fact]
    public void NestedSequencesAndDelayedTweensKeepTheirPlaceOnTheTimeline()
    {
        var inner = Tweens.Sequence().Append(Y(1f, 0.5f)).AppendCallback(() => _log.Add("inner end"));
        // The delay counts towards the length: 0.5 + 1 + 0.5 = 2 s. X therefore moves from 0.5 to
        // 1.5 s and Y from 1.5 to 2 s.
        var outer = Tweens.Sequence()
            .Append(X(1f, 1f).SetDelay(0.5f))
            .Append(inner)
            .AppendCallback(() => _log.Add("outer end"));

        Assert.Equal(2f, outer.Duration);
        Step(0.5f);
        Assert.Equal((0f, 0f), (_x, _y));
        Step(1f);
        Assert.Equal((1f, 0f), (_x, _y));
        Assert.Empty(_log);
        Step(0.25f);
        Assert.Equal(0.5f, _y, 4);
        Step(0.25f);
        Assert.Equal(["inner end", "outer end"], _log);
        Assert.True(inner.IsComplete && outer.IsComplete);
    }

    [Fact]
    public void AnEmptySequenceCompletesAtOnce()
    {
        Tweens.Sequence().OnComplete(() => _log.Add("complete"));
        Step(0f);
        Assert.Equal(["complete"], _log);
    }
}
