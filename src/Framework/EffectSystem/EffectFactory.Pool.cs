/*
 * Turns finished loaders into pooled templates and takes them down again, with s_loaders and the
 * sub-pools keyed by the same path. The creation methods reach CreatePoolWithLoader, which gets
 * the pool through TryGetSpawnPool; that call makes the pool on first use and tries to start the
 * frame-end task. Exceeding PrefabPoolCleanCount only raises cleanUnusePoolThisFrame, and the task
 * then runs CleanDespawnedEffect. The cleaning methods use a pool that is already there and do not
 * make one.
 */
using System.Collections;
using Brisle;
using Brisle.Binding;
using Framework.Pool;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.EffectSystem;

// The object pool behind the effects: one sub-pool per template, its settings, the cleaning passes and the quality
// re-level.
public static partial class EffectFactory
{
    /// <summary>Destroys the sub-pools with nothing spawned whose lifetime has run out, releasing their loaders.</summary>
    public static void CleanDespawnedEffect()
    {
        if (mSpawnPool is not { IsDestroyed: false } pool)
            return;
        // The returned keys are template paths, so they also index s_loaders.
        List<string> keys = pool.CleanUnusePrefabPool();
        for (int i = 0; i < keys.Count; i++)
        {
            // Taking the entry out along with the release makes a later request for the path load
            // again instead of finding a released loader.
            if (s_loaders.Remove(keys[i], out BaseLoader? loader))
                LoaderFactory.ReleaseLoader(loader);
        }
    }

    /// <summary>Despawns every spawned effect through the pool; their handles stay live.</summary>
    public static void DespawnAllEffect()
    {
        if (mSpawnPool is { IsDestroyed: false } pool)
            pool.DespawnAll();
    }

    /// <summary>Destroys every sub-pool, instance and template and releases every loader; the handle tables stay.</summary>
    public static void CleanAllEffect()
    {
        if (mSpawnPool is { IsDestroyed: false } pool)
            pool.CleanAllPrefabPools();
        // Loaders go after the templates cloned from them, and are released even when there is no
        // pool.
        foreach (BaseLoader loader in s_loaders.Values)
            LoaderFactory.ReleaseLoader(loader);
        s_loaders.Clear();
    }

    /// <summary>Sets the culling settings of one sub-pool.</summary>
    public static void ChangePrefabPoolSettings(PrefabPool? prefabPool, bool cullDespawned, int cullAbove, int cullDelay, int cullMaxPerpass)
    {
        if (prefabPool is null)
            return;
        prefabPool.cullDespawned = cullDespawned;
        prefabPool.cullAbove = CheckRange(cullAbove, 0, 10_000, nameof(cullAbove));
        prefabPool.cullDelay = CheckRange(cullDelay, 1, 86_400, nameof(cullDelay));
        prefabPool.cullMaxPerPass = CheckRange(cullMaxPerpass, 1, 10_000, nameof(cullMaxPerpass));
    }

    /// <summary>Sets <see cref="PrefabPoolCleanCount"/>.</summary>
    public static void ChangePrefabPoolCleanCount(int cleanCount) => PrefabPoolCleanCount = cleanCount;

    /// <summary>
    /// Null means the pool root is not alive, and callers then give up the request.
    /// </summary>
    private static SpawnPool? TryGetSpawnPool()
    {
        if (mSpawnPool is { IsDestroyed: false })
            return mSpawnPool;
        if (!EngineObject.IsAlive(s_poolRoot))
            return null;
        mSpawnPool = s_poolRoot!.GetComponent<SpawnPool>() ?? s_poolRoot.AddComponent<SpawnPool>();
        mSpawnPool.LogMessages = false;
        // Reached only while the pool is being made. The IsRunning test keeps a remade pool from
        // starting a second cleaning loop.
        if (s_frameEndTask is not { IsRunning: true } && Steward.Instance is { IsDestroyed: false } steward && steward.SceneObject.ActiveInHierarchy)
            s_frameEndTask = steward.StartTask(FrameEndClean());
        return mSpawnPool;
    }

    /// <summary>
    /// True means the path is pooled on return, whoever pooled it: when several requests wait on
    /// one load, the first makes the sub-pool and the others stop at the ContainsKey test.
    /// </summary>
    internal static bool CreatePoolWithLoader(string path, BaseLoader loader)
    {
        if (!loader.IsCompleted || !loader.IsSuccess)
            return false;
        if (TryGetSpawnPool() is not { } pool || !EngineObject.IsAlive(s_objectRoot))
            return false;
        if (pool.Prefabs.ContainsKey(path))
            return true;
        // A null result also ends here. The warning shares s_reported with ReportMissing, so a
        // path is reported once between them.
        if (loader.ResultObject is not SceneObject)
        {
            if (s_reported.Add(path))
                EngineLog.Warning($"{Area}: '{path}' is not an effect template (it loads as a {loader.ResultObject?.GetType().Name}); no effect is made from it");
            return false;
        }
        SceneObject? template = loader.GetClone(s_objectRoot!.Transform);
        if (template is null)
            return false;
        // SpawnEffectFromPool rejects an instance without a controller, so the template must carry
        // one before it is pooled.
        if (template.GetComponent<EffectController>() is null)
            template.AddComponent<EffectController>();
        template.Name = path;
        var prefabPool = new PrefabPool(template.Transform, path)
        {
            cullDespawned = DefaultCullDespawned,
            cullAbove = DefaultCullAbove,
            cullDelay = DefaultCullDelay,
            cullMaxPerPass = DefaultCullMaxPerPass,
            lifeTime = DefaultLifeTime,
            lifeIncrease = LifeIncrease,
            maxLifeTime = MaxLifeTime,
        };
        pool.CreatePrefabPool(prefabPool);
        template.SetActive(false);
        // With a limit of 30, the 31st sub-pool raises the flag and the 30th does not.
        if (pool.PrefabPoolsCount > PrefabPoolCleanCount)
            cleanUnusePoolThisFrame = true;
        return true;
    }

    private static IEnumerator FrameEndClean()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (cleanUnusePoolThisFrame)
            {
                // Cleared before the pass, so several sub-pools made in one frame cost one pass,
                // and a flag raised during it lasts until the next frame end.
                cleanUnusePoolThisFrame = false;
                CleanDespawnedEffect();
            }
        }
    }

    private static void OnQualityChanged(int newLevel, int oldLevel)
    {
        if (mSpawnPool is not { IsDestroyed: false } pool)
            return;
        foreach (PrefabPool sub in pool.PrefabPools.Values)
        {
            List<Transform> all = sub.GetAllTransform();
            for (int i = 0; i < all.Count; i++)
            {
                // The QualityLevel setter throws outside 0 to 5, hence the clamp: 7 becomes 5.
                // TurnOn reads the value, so an effect already playing changes only at its next
                // turn-on.
                if (EngineObject.IsAlive(all[i]) && all[i].SceneObject.GetComponent<EffectController>() is { } c)
                    c.QualityLevel = Math.Clamp(newLevel, GameQualitySettings.QualityLow, GameQualitySettings.QualityAwesome);
            }
        }
    }
}
