using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Pool;

/// <summary>Marks a scene object that counts as an instance of a pool's template from the start: it is adopted when it starts.</summary>
public sealed class PreRuntimePoolItem : Component
{
    /// <summary>The registered pool to join.</summary>
    public string poolName = "";

    /// <summary>The template of that pool this object is an instance of.</summary>
    public string prefabName = "";

    /// <summary>Join as a waiting (inactive) instance.</summary>
    public bool despawnOnStart;

    /// <summary>Stay where it is instead of going under the pool.</summary>
    public bool doNotReparent;

    protected override void OnStart()
    {
        if (!PoolRegistry.Pools.TryGetValue(poolName, out SpawnPool? pool))
        {
            EngineLog.Log($"POOL: '{SceneObject.Name}' names the pool '{poolName}', which does not exist.");
            return;
        }
        pool.Add(Transform, prefabName, despawnOnStart, !doNotReparent);
    }
}
