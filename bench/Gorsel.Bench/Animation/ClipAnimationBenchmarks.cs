/*
 * Measures the cost of updating many playing clip animations. Setup shares one looping clip among
 * 500 panel objects and runs a few host frames. The benchmark then calls OnUpdate on each
 * animation itself, without running a host frame.
 */
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;

namespace Gorsel.Bench.Animation;

/// <summary>A frame of 500 looping panel clips (position, scale and rotation curves, a child, events); the goal is no allocation.</summary>
[MemoryDiagnoser]
public class ClipAnimationBenchmarks
{
    private const int Count = 500;
    private readonly List<ClipAnimation> _animations = [];
    private GameHost? _host;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock(1.0 / 60.0));
        var clip = new AnimationClip("open")
            .SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 100f))
            .SetCurve("", AnimatedProperty.LocalScaleY, AnimationCurve.EaseInOut(0f, 0.5f, 1f, 1f))
            .SetCurve("Child", AnimatedProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .AddEvent(0.5f, "NoSuchMethod")
            .AddEvent(1f, "OnFinishAniEndCallback", "open");
        // The curves end at 1 s, so looping keeps every animation playing however many iterations
        // are measured.
        clip.WrapMode = WrapMode.Loop;
        for (int i = 0; i < Count; i++)
        {
            var panel = new SceneObject("Panel");
            // The name must match the "Child" path of the clip's rotation curve.
            new SceneObject("Child").Transform.SetParent(panel.Transform, false);
            var animation = panel.AddComponent<ClipAnimation>();
            animation.AddClip(clip);
            animation.Play("open");
            _animations.Add(animation);
        }
        // Runs before measuring, so first-frame work stays out of the results.
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void CleanUp() => _host?.Dispose();

    [Benchmark]
    public int UpdateClips()
    {
        int playing = 0;
        for (int i = 0; i < _animations.Count; i++)
        {
            _animations[i].OnUpdate();
            // Returning a total that depends on the updates gives BenchmarkDotNet a result to
            // consume.
            playing += _animations[i].IsPlaying ? 1 : 0;
        }
        return playing;
    }
}
