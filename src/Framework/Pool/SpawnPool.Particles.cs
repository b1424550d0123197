using System.Collections;
using System.Numerics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.Pool;

public sealed partial class SpawnPool
{
    /// <summary>
    /// Spawns the particle system's object and returns the instance's system, then watches it: after the
    /// system's start delay plus 0.25 seconds, it waits frame by frame while the system (with its children)
    /// is alive and the instance active, and despawns the instance and clears its particles when it ends
    /// still active. None when no instance can be made.
    /// </summary>
    public ParticleSystem? Spawn(ParticleSystem prefab, Vector3 pos, Quaternion rot, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        Transform? instance = Spawn(prefab.Transform, pos, rot, parent);
        if (instance?.SceneObject.GetComponent<ParticleSystem>() is not { } system)
            return null;
        StartTask(WatchParticles(system));
        return system;
    }

    /// <summary>As <see cref="Spawn(ParticleSystem, Vector3, Quaternion, Transform?)"/> without a parent.</summary>
    public ParticleSystem? Spawn(ParticleSystem prefab, Vector3 pos, Quaternion rot) => Spawn(prefab, pos, rot, null);

    private IEnumerator WatchParticles(ParticleSystem system)
    {
        yield return new WaitSeconds(MathF.Max(0f, system.StartDelay) + 0.25f);
        while (EngineObject.IsAlive(system) && system.SceneObject.ActiveInHierarchy && system.IsAlive(true))
            yield return null;
        if (EngineObject.IsAlive(system) && system.SceneObject.ActiveInHierarchy)
        {
            Despawn(system.Transform);
            system.Clear(true);
        }
    }
}
