/*
 * Checks that a pool takes back a spawned particle system by itself, but not before its child
 * systems have died out too. The systems emit from single bursts with fixed lifetimes, and the
 * clock has a fixed step, so the frame counts map to known times.
 */
using System.Numerics;
using Framework.Pool;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Pool;

public sealed class ParticleSpawnTests : AppTestBase
{
    [Fact]
    public void ASpawnedParticleSystemIsDespawnedAndClearedOnceItAndItsChildrenAreDead()
    {
        // 20 frames make 1.0 s, after the root's end and before the child's; 15 more make 1.75 s,
        // past both.
        Clock.StepPerFrame = 0.05;
        SpawnPool pool = PoolRegistry.Pools.Create("Sparks");
        var template = new SceneObject("Spark");
        template.SetActive(false);
        var ps = template.AddComponent<ParticleSystem>();
        // No steady emission and no looping, so the one burst alone decides when the system is
        // dead.
        ps.RateOverTime = 0f;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.3f;
        ps.StartDelay = 0.5f;
        ps.Bursts.Add(new ParticleBurst(0f, 3));
        var child = new SceneObject("Trail");
        child.Transform.SetParent(template.Transform, false);
        var childPs = child.AddComponent<ParticleSystem>();
        childPs.RateOverTime = 0f;
        childPs.Looping = false;
        childPs.Duration = 0.2f;
        childPs.StartLifetime = 1.5f;
        childPs.Bursts.Add(new ParticleBurst(0f, 1));

        ParticleSystem spawned = pool.Spawn(ps, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(ps, spawned);
        Assert.True(pool.IsSpawned(spawned.Transform));
        // The root dies at 0.5 + 0.3 s but its child lives on until 1.5 s.
        Host.RunFrames(20);
        Assert.True(pool.IsSpawned(spawned.Transform));
        Host.RunFrames(15);
        Assert.False(pool.IsSpawned(spawned.Transform));
        Assert.False(spawned.SceneObject.ActiveSelf);
        Assert.Equal(0, spawned.ParticleCount);
    }
}
