/*
 * Drives particle systems through start delay, speed scaling, pausing, stopping, shapes, curves,
 * the particle cap and seeding. Each test sets up a system through NewSystem, starts it with Play
 * or fills it with Emit, and then reads its particles. Time moves either by Simulate, which takes
 * exact seconds, or by Host.RunFrames, which lets the engine step parents and children together.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Particles;

public sealed class ParticleSystemPlaybackTests : EngineTestBase
{
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setUp = null, Transform? parent = null)
    {
        var obj = new SceneObject("Sparkle");
        // The object stays inactive until setUp has run, so activation meets the finished
        // settings.
        obj.SetActive(false);
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0f;
        // Runs after the defaults above, so a test can override them; with the rate at 0, only
        // bursts and Emit add particles unless it does.
        setUp?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void TheStartDelayHoldsBackTheFirstBurst()
    {
        var ps = NewSystem(p =>
        {
            p.StartDelay = 0.5f;
            p.Bursts.Add(new ParticleBurst(0f, 4));
        });
        ps.Play();
        ps.Simulate(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        // Still waiting out the delay counts as alive, even with no particle yet.
        Assert.True(ps.IsAlive(false));
        // 0.6 s have now passed; the 0.5 s delay is not part of the cycle, which leaves Time at
        // 0.1.
        ps.Simulate(0.2f);
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(0.1f, ps.Time, 4);
    }

    [Fact]
    public void SimulationSpeedScalesTheFrameTimeAndPauseFreezesTheSystemAndItsChildren()
    {
        var root = NewSystem(p => { p.RateOverTime = 10f; p.Duration = 100f; });
        var child = NewSystem(p => { p.RateOverTime = 10f; p.Duration = 100f; }, root.Transform);
        root.Play(true);
        Assert.True(child.IsPlaying);
        root.SimulationSpeed = 2f;
        Host.RunFrames(30);
        // The ranges fit 30 frames of about 1/60 s: the root sees 1 s at double speed and emits
        // about 10, while the child keeps its own speed, sees 0.5 s and emits about 5. The lower
        // bounds allow for a last particle not yet due.
        Assert.InRange(root.ParticleCount, 9, 10);
        Assert.InRange(child.ParticleCount, 4, 5);

        root.Pause(true);
        int before = child.ParticleCount;
        Host.RunFrames(30);
        Assert.True(root.IsPaused && child.IsPaused);
        Assert.Equal(before, child.ParticleCount);
        root.Play(true);
        Host.RunFrames(30);
        Assert.True(child.ParticleCount > before);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.SimulationSpeed = float.NaN);
    }

    [Fact]
    public void StopWithChildrenAndClearEndsEveryParticleAndIsAliveLooksAtTheChildren()
    {
        var root = NewSystem(p => p.Bursts.Add(new ParticleBurst(0f, 3)));
        var child = NewSystem(p => { p.Bursts.Add(new ParticleBurst(0f, 2)); p.StartLifetime = 1f; p.Looping = false; p.Duration = 0.2f; }, root.Transform);
        root.Play(true);
        Host.RunFrames(2);
        // Leaves the children out but clears the root's own particles, so the root is dead at once
        // while the child plays on.
        root.Stop(false, true);
        Assert.Equal(0, root.ParticleCount);
        Assert.False(root.IsAlive(false));
        // Only the child still lives out its particles.
        Assert.True(root.IsAlive(true));
        // Empties the child too, yet it stays alive because two frames have not used up its 0.2 s
        // cycle. The next 20 frames do; had its particles not been cleared, their 1 s lifetime
        // would still keep it alive.
        root.Clear(true);
        Assert.True(root.IsAlive(true));
        Host.RunFrames(20);
        Assert.False(root.IsAlive(true));
        root.Play(true);
        root.Stop(true, true);
        Assert.False(root.IsAlive(true));
    }

    [Fact]
    public void TheLifetimeCurveIsReadAtTheCyclesShareGone()
    {
        var ps = NewSystem(p =>
        {
            p.Duration = 1f;
            // Lifetime runs from 1 to 3 over the 1 s cycle, so the burst at 0 gets 1 and the one
            // at 0.5 gets 2.
            p.StartLifetimeCurve = ParticleCurve.FromKeys([(0f, 1f), (1f, 3f)]);
            p.Bursts.Add(new ParticleBurst(0f, 1));
            p.Bursts.Add(new ParticleBurst(0.5f, 1));
        });
        ps.Play();
        ps.Simulate(0.5f);
        // The maximum comes from the curve, not from the particles, none of which has reached 3
        // yet.
        Assert.Equal(3f, ps.StartLifetimeMax);
        Assert.Equal([1f, 2f], ps.Particles.ToArray().Select(p => p.Lifetime).Order().ToArray());
    }

    [Fact]
    public void SphereAndBoxShapesEmitInsideThemselves()
    {
        var sphere = NewSystem(p => { p.Shape = ParticleShape.Sphere; p.ShapeRadius = 2f; p.StartSpeed = 1f; p.RandomSeed = 3; });
        sphere.Emit(200);
        Assert.All(sphere.Particles.ToArray(), p =>
        {
            Assert.True(p.Position.Length() <= 2f + 1e-4f);
            Assert.Equal(1f, p.Velocity.Length(), 4);
        });
        // Some particles must head downwards, which tells a full sphere from an upward cone or
        // dome.
        Assert.Contains(sphere.Particles.ToArray(), p => p.Velocity.Y < -0.5f);

        var box = NewSystem(p => { p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(2f, 4f, 6f); p.RandomSeed = 3; });
        box.Emit(200);
        Assert.All(box.Particles.ToArray(), p =>
        {
            Assert.InRange(p.Position.X, -1f, 1f);
            Assert.InRange(p.Position.Y, -2f, 2f);
            Assert.InRange(p.Position.Z, -3f, 3f);
            Assert.Equal(Vector3.UnitY * 5f, p.Velocity);
        });
    }

    [Fact]
    public void ColourAndSizeFollowTheirCurvesOverEachParticlesLife()
    {
        var ps = NewSystem(p =>
        {
            p.StartLifetime = 2f;
            p.StartSize = 4f;
            p.StartColor = new Color(1f, 1f, 1f, 1f);
            p.ColorOverLifetime = ParticleGradient.FromKeys([(0f, Color.White), (1f, new Color(1f, 0f, 0f, 0f))]);
            p.SizeOverLifetime = ParticleCurve.FromKeys([(0f, 1f), (1f, 0f)]);
        });
        ps.Emit(1);
        ps.Simulate(1f);
        // At age 1 of 2 the particle is halfway: size is 4 * 0.5 = 2, and each channel lies midway
        // between the two colour keys.
        Particle half = ps.Particles[0];
        Assert.Equal(2f, ps.SizeOf(half), 4);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), ps.ColorOf(half));
    }

    [Fact]
    public void TheCapIsAThousandAndASeededPlayRepeatsItself()
    {
        var ps = NewSystem(p => p.MaxParticles = 5000);
        // A maximum above the cap is lowered to it without an exception, whereas a negative one is
        // refused.
        Assert.Equal(ParticleSystem.ParticleCap, ps.MaxParticles);
        ps.Emit(1500);
        Assert.Equal(1000, ps.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.MaxParticles = -1);

        var seeded = NewSystem(p => { p.RandomSeed = 11; p.Bursts.Add(new ParticleBurst(0f, 20)); p.ConeAngle = 60f; });
        seeded.Play();
        seeded.Simulate(0.1f);
        Vector3[] first = seeded.Particles.ToArray().Select(p => p.Position).ToArray();
        seeded.Stop(true);
        seeded.Play();
        seeded.Simulate(0.1f);
        // Compared without tolerance: a new Play must restart the random sequence from seed 11,
        // not carry on from where the first run ended.
        Assert.Equal(first, seeded.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    [Fact]
    public void CurvesAndGradientsRefuseBadKeys()
    {
        // Assert.Throws wants the exact exception type, so an empty or unordered list must give a
        // plain ArgumentException, and a time outside 0 to 1 or a NaN value the out-of-range one.
        Assert.Throws<ArgumentException>(() => ParticleCurve.FromKeys([]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ParticleCurve.FromKeys([(1.5f, 1f)]));
        Assert.Throws<ArgumentException>(() => ParticleCurve.FromKeys([(0.5f, 1f), (0.2f, 1f)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ParticleCurve.FromKeys([(0.5f, float.NaN)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ParticleGradient.FromKeys([(-0.1f, Color.White)]));
        // 0.5 is halfway from 0.2 to 0.8, which gives 2; beyond the last key the curve holds that
        // key's value.
        Assert.Equal(2f, ParticleCurve.FromKeys([(0.2f, 1f), (0.8f, 3f)]).Evaluate(0.5f), 4);
        Assert.Equal(3f, ParticleCurve.FromKeys([(0.2f, 1f), (0.8f, 3f)]).Evaluate(1f), 4);
    }
}
