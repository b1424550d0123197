/*
 * Checks the playback rules of EffectController and its PlayControl parts: start delays, pausing,
 * quality levels, lengths, speed, colours and mirroring. Burst builds a small effect tree in code
 * through EffectTrees, which keeps the root inactive until the controller is configured. Tests
 * then call the controller and step the host frame by frame, with the constructor's clock step
 * making one frame equal one delay tick. No bundles or pool are involved.
 */
using Framework.EffectSystem;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.EffectSystem;

public sealed class PlayControlTests : AppTestBase
{
    public PlayControlTests()
    {
        // Frames just over one delay tick, so each frame completes exactly one tick.
        Clock.StepPerFrame = 0.1001;
    }

    /// <summary>
    /// Returns the controller and its one particle system, "Spark". The callback runs after Spark
    /// exists but before the controller is added, so extra children and components are in place
    /// when the controller initialises.
    /// </summary>
    private static (EffectController C, ParticleSystem Ps) Burst(float playDelay, Action<SceneObject>? more = null)
    {
        SceneObject root = EffectTrees.Root();
        ParticleSystem ps = EffectTrees.Particles(root.Transform, "Spark", p => p.Bursts.Add(new ParticleBurst(0f, 3)));
        more?.Invoke(root);
        EffectController c = EffectTrees.Finish(root, c => c.PlayDelay = playDelay);
        return (c, ps);
    }

    /// <summary>
    /// A tick is a tenth of a second: 0.25 needs three ticks, and 0.3 is also exactly three, not
    /// pushed to a fourth by float error. A delay as small as 0.001 starts the parts within TurnOn
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 0)]
    [InlineData(0.25f, 3)]
    [InlineData(0.3f, 3)]
    public void TheDelayIsRoundedUpToWholeTicks(float delay, int ticks)
    {
        var (c, ps) = Burst(delay);
        c.TurnOn();
        for (int i = 0; i < ticks; i++)
        {
            // Checked before each frame, so for three ticks the parts must still be idle after the
            // second one.
            Assert.False(ps.IsPlaying);
            Host.RunFrames(1);
        }
        Assert.True(ps.IsPlaying);
    }

    /// <summary>
    /// A delay of 0.25 is three ticks. One passes before the pause, the ten paused frames count for
    /// nothing, and the remaining two must pass after Resume.
    /// </summary>
    [Fact]
    public void PausingDuringTheDelayStopsTheCountAndResumingContinuesIt()
    {
        var (c, ps) = Burst(0.25f);
        c.TurnOn();
        Host.RunFrames(1);
        c.Pause();
        Host.RunFrames(10);
        Assert.False(ps.IsPlaying);
        c.Resume();
        Host.RunFrames(1);
        Assert.False(ps.IsPlaying);
        Host.RunFrames(1);
        Assert.True(ps.IsPlaying);
    }

    /// <summary>
    /// Two of the three ticks pass before Play is called again, which sets the count back to a full
    /// three. The parts therefore start on the fifth frame overall, not on the third.
    /// </summary>
    [Fact]
    public void PlayingAgainDuringTheDelayRestartsTheCountInsteadOfAddingASecondStart()
    {
        var (c, ps) = Burst(0.25f);
        c.TurnOn();
        Host.RunFrames(2);
        c.RootPlayControl!.Play();
        Host.RunFrames(2);
        // The first delay would have started the parts at the third tick.
        Assert.False(ps.IsPlaying);
        Host.RunFrames(1);
        Assert.True(ps.IsPlaying);
    }

    /// <summary>
    /// The child named by PlayControl.LevelChildName is hidden at quality 0 and shown at 1 and 5,
    /// while the root's own particles play in every case.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void TheLevelChildShowsFromQualityOne(int quality, bool shown)
    {
        ParticleSystem? level = null;
        var (c, root) = Burst(0f, r =>
        {
            var l = new SceneObject(PlayControl.LevelChildName);
            l.Transform.SetParent(r.Transform, false);
            level = EffectTrees.Particles(l.Transform, "Extra", p => p.Bursts.Add(new ParticleBurst(0f, 2)));
        });
        // The quality is forced before TurnOn so that the first play already uses it.
        c.SetForceQualityLevel(quality);
        c.TurnOn();
        Host.RunFrames(1);
        Assert.Equal(shown, level!.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, level.IsPlaying);
        Assert.True(root.IsPlaying);
        if (!shown)
            return;
        // From here on the level's particles must follow the controller just as the root's do:
        // they take its speed, freeze at speed 0 on pause, and stop with their renderer disabled
        // on TurnOff.
        c.SetSpeedScale(0.5f);
        Assert.Equal(0.5f, level.SimulationSpeed);
        c.Pause();
        Assert.Equal(0f, level.SimulationSpeed);
        c.Resume();
        c.TurnOff();
        Assert.False(level.IsPlaying);
        Assert.False(level.GetComponent<ParticleSystemRenderer>()!.Enabled);
    }

    /// <summary>
    /// A length of -1 means the effect has no end of its own. A looping system gives it, and so
    /// does a nested PlayControl with no particles under it, even though the root's own system
    /// would end.
    /// </summary>
    [Fact]
    public void LengthsOfLoopingTimedAndNestedTemplates()
    {
        SceneObject looping = EffectTrees.Root();
        EffectTrees.Particles(looping.Transform, "Loop", p => p.Looping = true);
        Assert.Equal(-1f, EffectTrees.Finish(looping).Length);

        SceneObject timed = EffectTrees.Root();
        EffectTrees.Particles(timed.Transform, "Once", p => { p.Duration = 2f; p.StartDelay = 0.5f; p.StartLifetime = 1f; });
        // The sum is 0.5 start delay + 2 duration + 1 particle lifetime + 0.2 play delay = 3.7.
        Assert.Equal(3.7f, EffectTrees.Finish(timed, c => c.PlayDelay = 0.2f).Length, 4);

        SceneObject nested = EffectTrees.Root();
        EffectTrees.Particles(nested.Transform, "Once", p => p.Duration = 2f);
        var empty = new SceneObject("Empty");
        empty.Transform.SetParent(nested.Transform, false);
        empty.AddComponent<PlayControl>();
        Assert.Equal(-1f, EffectTrees.Finish(nested).Length);
    }

    /// <summary>
    /// Pausing is done by setting the simulation speed to 0, so a new scale must be remembered and
    /// not written at once, or it would set the paused particles moving.
    /// </summary>
    [Fact]
    public void ASpeedSetWhilePausedWaitsForTheResume()
    {
        var (c, ps) = Burst(0f);
        c.TurnOn();
        c.Pause();
        c.SetSpeedScale(3f);
        Assert.Equal(0f, ps.SimulationSpeed);
        c.Resume();
        Assert.Equal(3f, ps.SimulationSpeed);
    }

    /// <summary>
    /// With two presets the valid indexes are 0 and 1. Index 2 is ignored, while -1 puts back the
    /// starting colour, as does disabling the component.
    /// </summary>
    [Fact]
    public void AColourIndexAtOrPastThePresetsChangesNothingAndDisablingRestoresTheColour()
    {
        ParticleColorChange? change = null;
        var (c, ps) = Burst(0f, r =>
        {
            Transform spark = r.Transform.Find("Spark")!;
            change = spark.SceneObject.AddComponent<ParticleColorChange>();
            change.SetColors = [Color.Red, Color.Blue];
        });
        Color original = ps.StartColor;
        c.SetParticleColor(2);
        Assert.Equal(original, ps.StartColor);
        c.SetParticleColor(1);
        Assert.Equal(Color.Blue, ps.StartColor);
        c.SetParticleColor(-1);
        Assert.Equal(original, ps.StartColor);
        c.SetParticleColor(0);
        change!.Enabled = false;
        Assert.Equal(original, ps.StartColor);
    }

    [Fact]
    public void AStoppedEffectIsInvisibleAndMirroringFlipsStretchedParticlesOnce()
    {
        var (c, ps) = Burst(0f);
        var renderer = ps.GetComponent<ParticleSystemRenderer>()!;
        renderer.RenderMode = ParticleRenderMode.Stretch;
        // A finished but not yet started effect already has its renderer off; TurnOn is what makes
        // it visible.
        Assert.False(renderer.Enabled);
        c.TurnOn();
        Assert.True(renderer.Enabled);
        c.RootPlayControl!.MirrorBillBoard(true);
        c.RootPlayControl.MirrorBillBoard(true);
        // Mirroring sets a state and does not toggle: the second call leaves the length scale at
        // -2 and does not flip it back to 2.
        Assert.Equal(-2f, renderer.LengthScale);
        c.Transform.LocalScale = new System.Numerics.Vector3(1f, 1f, 1f);
        c.TurnOn();
        // Turning on with a positive X scale undoes the mirroring, so a reused effect does not
        // keep the flip of its last use.
        Assert.Equal(2f, renderer.LengthScale);
        c.TurnOff();
        Assert.False(renderer.Enabled);
        // Stopping also clears the live particles, so none reappear at the next start.
        Assert.Equal(0, ps.ParticleCount);
    }
}
