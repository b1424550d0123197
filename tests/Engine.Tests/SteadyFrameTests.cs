/*
 * Builds one busy scene of tweens, looping clips, followers, two cameras and a sound, lets it run
 * for thirty frames, then requires the next 120 frames to allocate nothing.
 */
using System.Numerics;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Constraints;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests;

public sealed class SteadyFrameTests : EngineTestBase
{
    [Fact]
    public void AFrameWithTweensClipsConstraintsSoundAndCamerasAllocatesNothing()
    {
        Host.AddRenderPass(new CameraRenderPass());
        Camera world = new SceneObject("World").AddComponent<Camera>();
        Camera ui = new SceneObject("UI").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.Depth = 1f;
        ui.ClearFlags = CameraClearFlags.Depth;

        var clip = new AnimationClip("pulse") { WrapMode = WrapMode.Loop }
            .SetCurve("", AnimatedProperty.LocalScaleX, AnimationCurve.EaseInOut(0f, 1f, 0.5f, 1.2f))
            .AddEvent(0.25f, "NoReceiver");
        for (int i = 0; i < 20; i++)
        {
            var target = new SceneObject("Hero" + i);
            target.Transform.Position = new Vector3(i, 0f, 10f);
            // The cast yields ease numbers 1 to 20, so the twenty tweens run different eases. A
            // duration of 1000 far outlasts the 150 frames run here, which is why the running
            // count must still be 20 at the end.
            Tweens.Move(target.Transform, new Vector3(i, 5f, 10f), 1000f).SetEase((Ease)(1 + i));
            var logo = new SceneObject("Logo" + i);
            logo.AddComponent<ClipAnimation>().AddClip(clip);
            logo.GetComponent<ClipAnimation>()!.Play("pulse");
            var follow = logo.AddComponent<FollowWorldTarget>();
            follow.Target = target.Transform;
            follow.WorldCamera = world;
            follow.ScreenCamera = ui;
            follow.OffScreenMode = OffScreenMode.AutoHide;
        }
        AudioPlayback.PlayOneShot(AudioClip.FromSamples("loop", new float[441000], 1, 44100));
        // These frames absorb the one-time work of a new scene. Without them, allocations made on
        // first use would be charged to the measured frames.
        Host.RunFrames(30);

        long before = AllocationCount.Start();
        Host.RunFrames(120);
        long allocated = AllocationCount.Since(before);

        Assert.Equal(0, allocated);
        Assert.Equal(20, Tweens.RunningCount);
    }
}
