/*
 * Checks emission by rate and by burst, expiry, starting values, the particle limit, play on awake
 * and allocation. NewSystem configures a system on an inactive object with play on awake off, so a
 * test decides when particles appear by calling Play or Emit. Most tests then call Simulate with
 * fixed steps, so the expected counts can be worked out by hand.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Particles;

public sealed class ParticleSystemTests : EngineTestBase
{
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setUp = null)
    {
        var obj = new SceneObject("Sparkle");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        setUp?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void TheRateEmitsParticlesPerSecondAndTheyDieAtTheirLifetime()
    {
        var ps = NewSystem(p =>
        {
            p.RateOverTime = 20f;
            p.StartLifetime = 0.5f;
            p.Duration = 10f;
        });
        ps.Play();
        // Ten steps make 0.5 s, one full lifetime, so the oldest particles are just expiring; the
        // count may therefore be 9 or 10.
        for (int i = 0; i < 10; i++)
            ps.Simulate(0.05f);
        // 10 per 0.5 s live at once in steady state.
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
    }

    [Fact]
    public void BurstsFireOncePerCycleAndAOneShotSystemEndsWhenItsParticlesDie()
    {
        var ps = NewSystem(p =>
        {
            // NewSystem leaves the rate at its default, so it has to be 0 here for the counts to
            // show bursts alone.
            p.RateOverTime = 0f;
            p.Duration = 1f;
            p.Looping = false;
            p.StartLifetime = 0.3f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 3));
        });
        ps.Play();
        ps.Simulate(0.1f);
        Assert.Equal(5, ps.ParticleCount);
        ps.Simulate(0.1f);
        Assert.Equal(5, ps.ParticleCount);
        // Time goes from 0.2 to 0.55: the five from the start outlive their 0.3 s and go, and the
        // burst at 0.5 adds three.
        ps.Simulate(0.35f);
        Assert.Equal(3, ps.ParticleCount);
        // At 1.15 s the single cycle is over and the last three have expired, so the system stops
        // playing without a call to Stop.
        ps.Simulate(0.6f);
        Assert.False(ps.IsEmitting);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void ALoopingSystemFiresItsStartBurstEveryCycle()
    {
        var ps = NewSystem(p =>
        {
            p.RateOverTime = 0f;
            p.Duration = 0.5f;
            p.StartLifetime = 10f;
            p.Bursts.Add(new ParticleBurst(0f, 2));
        });
        ps.Play();
        for (int i = 0; i < 9; i++)
            ps.Simulate(0.1f);
        // 0.9 s covers the cycle starts at 0 and 0.5, two particles each; the next step passes 1.0
        // and adds two more. The 10 s lifetime keeps expiry out of the count.
        Assert.Equal(4, ps.ParticleCount);
        ps.Simulate(0.2f);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesStartWithTheirSizeColourAndSpeedInsideTheCone()
    {
        var ps = NewSystem(p =>
        {
            p.StartSize = 3f;
            p.StartSpeed = 2f;
            p.StartColor = Color.Red;
            p.ConeAngle = 30f;
            p.RandomSeed = 7;
        });
        ps.Emit(50);
        foreach (Particle p in ps.Particles)
        {
            Assert.Equal(3f, p.Size);
            Assert.Equal(Color.Red, p.Color);
            Assert.Equal(2f, p.Velocity.Length(), 4);
            // A larger cosine means a smaller angle, so this holds each direction within 30
            // degrees of straight up.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= MathF.Cos(MathF.PI / 6f) - 1e-4f);
        }
        ps.Simulate(0.5f);
        // Speed 2 for 0.5 s gives a distance of 1, which also shows that particles start at the
        // origin and keep their speed.
        Assert.Equal(1f, ps.Particles[0].Velocity.Length() * 0.5f, 4);
        Assert.Equal(1f, ps.Particles[0].Position.Length(), 4);
    }

    [Fact]
    public void TheSystemNeverHoldsMoreThanItsMaximumAndPlaysOnAwake()
    {
        var ps = NewSystem(p => p.MaxParticles = 8);
        ps.Emit(20);
        Assert.Equal(8, ps.ParticleCount);
        // This object is active and the component keeps its defaults, so it starts playing as soon
        // as it is added.
        var awake = new SceneObject("Awake").AddComponent<ParticleSystem>();
        Assert.True(awake.IsPlaying);
        Host.RunFrames(30);
        Assert.True(awake.ParticleCount > 0);
    }

    [Fact]
    public void SteppingASteadySystemAllocatesNothing()
    {
        var ps = NewSystem(p =>
        {
            p.RateOverTime = 200f;
            p.StartLifetime = 1f;
            p.Bursts.Add(new ParticleBurst(0.2f, 10));
        });
        ps.Play();
        // Two seconds of warm-up, twice the lifetime, bring the system to its steady population
        // before allocations are counted.
        for (int i = 0; i < 120; i++)
            ps.Simulate(1f / 60f);
        long before = AllocationCount.Start();
        for (int i = 0; i < 600; i++)
            ps.Simulate(1f / 60f);
        Assert.Equal(0, AllocationCount.Since(before));
    }
}
