/*
 * Times one step of the global tween engine under two loads, plain float tweens and sequences.
 * Each set-up resets the engine and starts its tweens over the shared value array; the benchmark
 * then advances them by one 0.016 s frame.
 */
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Tweening;

namespace Gorsel.Bench.Tweening;

/// <summary>One frame's step of many running tweens; the goal is no allocation.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 1_000;
    private readonly float[] _values = new float[Count];

    [GlobalSetup(Target = nameof(StepFloatTweens))]
    public void SetUpTweens()
    {
        Tweens.Reset();
        for (int i = 0; i < Count; i++)
        {
            // A copy for each pass, since the lambdas would otherwise share the loop variable and
            // use its final value.
            int index = i;
            // Ease values run from 1 to 31 and wrap, so i = 31 gets 1 again. The duration of 1e9
            // keeps tweens from finishing while measured.
            Tweens.To(() => _values[index], v => _values[index] = v, 1f, 1e9f).SetEase((Ease)(1 + i % 31));
        }
    }

    [GlobalSetup(Target = nameof(StepSequences))]
    public void SetUpSequences()
    {
        Tweens.Reset();
        for (int i = 0; i < Count / 4; i++)
        {
            int index = i;
            Tweens.Sequence()
                .Append(Tweens.To(() => _values[index], v => _values[index] = v, 1f, 1e9f))
                .Join(Tweens.To(() => _values[index], v => _values[index] = v, 2f, 1e9f))
                .AppendCallback(() => _values[index] = 0f)
                .Append(Tweens.To(() => _values[index], v => _values[index] = v, 3f, 1e9f));
        }
    }

    [GlobalCleanup]
    public void CleanUp() => Tweens.Reset();

    /// <summary>1,000 value tweens over the 31 eases.</summary>
    [Benchmark(Baseline = true)]
    public int StepFloatTweens()
    {
        Tweens.Step(0.016f, 0.016f);
        return Tweens.RunningCount;
    }

    /// <summary>250 sequences of three tweens and a callback.</summary>
    [Benchmark]
    public int StepSequences()
    {
        Tweens.Step(0.016f, 0.016f);
        return Tweens.RunningCount;
    }
}
