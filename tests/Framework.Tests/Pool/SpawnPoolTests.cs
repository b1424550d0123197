/*
 * Covers SpawnPool, its per-template PrefabPool sub-pools and the PoolRegistry that holds pools by
 * name. Spawn hands out a waiting instance or makes a clone, and Despawn deactivates it and puts
 * it back in the sub-pool's waiting list. Sub-pools come into being at the first spawn of a
 * template or through CreatePrefabPool, which lets a test set caps and preloading first. Timed
 * work such as culling, delayed despawns and spread preloads advances only as the tests run
 * frames.
 */
using System.Numerics;
using Framework.Pool;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.Pool;

public sealed class SpawnPoolTests : AppTestBase
{
    private readonly SpawnPool _pool;
    private readonly SceneObject _template;

    public SpawnPoolTests()
    {
        _pool = PoolRegistry.Pools.Create("Effect");
        _template = new SceneObject("Spark");
        new SceneObject("Glow").Transform.SetParent(_template.Transform, false);
        // The listener sits on the child, so the pool messages must reach an instance's
        // descendants and not just its root.
        _template.Transform.GetChild(0).SceneObject.AddComponent<SpawnListener>();
    }

    // Runs frames of 0.1 s until the game clock has passed the time.
    private void RunUntilTime(float seconds)
    {
        // The step stays at 0.1 s after the method returns, so later RunFrames calls in the same
        // test use it too.
        Clock.StepPerFrame = 0.1;
        // The small margin keeps a clock that sums to just below the target from running one frame
        // more.
        while (Time.TimeSinceStart < seconds - 1e-4f)
            Host.RunFrames(1);
    }

    [Fact]
    public void AFirstSpawnMakesASubPoolWhosePreloadedInstanceIsHandedOut()
    {
        Transform? a = _pool.Spawn(_template.Transform, new Vector3(1f, 2f, 3f), Quaternion.Identity);

        PrefabPool sub = _pool.GetPrefabPool(_template)!;
        Assert.NotNull(a);
        // One and not two: the instance preloaded with the sub-pool is the one handed out, with no
        // second clone.
        Assert.Equal(1, sub.totalCount);
        Assert.Equal([a], sub.spawned);
        // Instances are numbered from 001 within their sub-pool, after the template's name and
        // "(Clone)".
        Assert.Equal("Spark(Clone)001", a.Name);
        Assert.Same(_pool.Transform, a.Parent);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), a.Position);
        Assert.True(_pool.IsSpawned(a));
        Assert.Same(_template.Transform, _pool.GetPrefab(a));
        Assert.Same(_template.Transform, _pool.Prefabs["Spark"]);
        Assert.Equal(["OnSpawned Effect"], a.GetChild(0).SceneObject.GetComponent<SpawnListener>()!.Heard);
    }

    [Fact]
    public void SpawningTakesTheOldestWaitingInstanceAndClonesNothing()
    {
        Transform a = _pool.Spawn(_template.Transform)!;
        Transform b = _pool.Spawn(_template.Transform)!;
        Assert.Equal("Spark(Clone)002", b.Name);
        _pool.Despawn(a);
        _pool.Despawn(b);
        // Giving b back twice must not list it twice: the waiting list further down holds it once.
        _pool.Despawn(b);

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Transform c = _pool.Spawn(_template.Transform, new Vector3(5f, 0f, 0f), rotation)!;

        // a was given back before b, so it is taken first, with its new position and rotation
        // applied.
        Assert.Same(a, c);
        Assert.Equal(2, _pool.GetPrefabPool(_template)!.totalCount);
        Assert.Equal(new Vector3(5f, 0f, 0f), c.Position);
        Assert.Equal(rotation.Y, c.Rotation.Y, 5);
        Assert.Equal([b], _pool.GetPrefabPool(_template)!.despawned);
        Assert.False(b.SceneObject.ActiveSelf);
        // Enumerating the pool gives the spawned instances, so b, which is waiting, is not
        // counted.
        Assert.Single(_pool);
        Assert.Equal(["OnSpawned Effect", "OnDespawned Effect", "OnSpawned Effect"], a.GetChild(0).SceneObject.GetComponent<SpawnListener>()!.Heard);
    }

    [Fact]
    public void AnInstanceGivenBackUnderAParentLandsThereAndASpawnParentIsKept()
    {
        var holder = new SceneObject("Holder");
        Transform a = _pool.Spawn(_template.Transform, holder.Transform)!;
        // A parent passed to Spawn replaces the pool's own transform, which is the parent
        // otherwise.
        Assert.Same(holder.Transform, a.Parent);

        _pool.Despawn(a, holder.Transform);
        Assert.Same(holder.Transform, a.Parent);
        Assert.False(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CullingDestroysTheOldestWaitingInstancesAfterItsDelayAndEndsAtTheNextWakeUp()
    {
        var items = new[] { _pool.Spawn(_template.Transform)!, _pool.Spawn(_template.Transform)!, _pool.Spawn(_template.Transform)! };
        PrefabPool sub = _pool.GetPrefabPool(_template)!;
        sub.cullDespawned = true;
        // Three instances with one to keep means two to destroy, and the limit of 10 per pass lets
        // a single pass do it.
        sub.cullAbove = 1;
        sub.cullDelay = 5;
        sub.cullMaxPerPass = 10;
        RunUntilTime(1f);
        // Given back in order at about 1 s, which starts the culling task; with a delay of 5 s its
        // first pass is due at about 6 s.
        foreach (Transform item in items)
            _pool.Despawn(item);
        Assert.True(sub.cullingActive);

        RunUntilTime(5.95f);
        Assert.Equal(3, sub.totalCount);
        RunUntilTime(6.1f);
        // The two that waited longest are gone and the last one given back remains.
        Assert.Equal([items[2]], sub.despawned);
        Assert.True(items[0].IsDestroyed && items[1].IsDestroyed);
        // The task goes on after a pass. It wakes once more a delay later, at about 11 s, finds
        // nothing above the limit and ends.
        Assert.True(sub.cullingActive);
        RunUntilTime(11.15f);
        Assert.False(sub.cullingActive);
    }

    [Fact]
    public void TheLifetimeGrowsByItsStepUpToItsMaximum()
    {
        Transform first = _pool.Spawn(_template.Transform)!;
        PrefabPool sub = _pool.GetPrefabPool(_template)!;
        sub.lifeTime = 0;
        sub.lifeIncrease = 4;
        sub.maxLifeTime = 10;
        // Leaves the lifetime at 0, since the first round below reads 4 and not 8: the step is
        // added when a waiting instance is spawned again, not when it is given back.
        _pool.Despawn(first);
        var lifetimes = new List<int>();

        for (int i = 0; i < 4; i++)
        {
            _pool.Despawn(_pool.Spawn(_template.Transform));
            lifetimes.Add(sub.lifeTime);
        }

        // 0 + 4 = 4, then 8; 12 is cut to the maximum of 10, where it stays.
        Assert.Equal([4, 8, 10, 10], lifetimes);
    }

    [Fact]
    public void ASubPoolIsUnusedOnceNothingIsSpawnedAndTheWholeSecondOfItsLastSpawnHasPassed()
    {
        var other = new SceneObject("Smoke");
        Transform smoke = _pool.Spawn(other.Transform)!;
        RunUntilTime(12.7f);
        Transform spark = _pool.Spawn(_template.Transform)!;
        PrefabPool sub = _pool.GetPrefabPool(_template)!;
        sub.prefabKey = "effects/spark.prefab";
        // The time of use is kept in whole seconds, so a spawn at about 12.7 s is stored as 12.
        Assert.Equal(12, sub.lastUseTime);
        RunUntilTime(12.9f);

        // Neither sub-pool may go yet, because each still has a spawned instance.
        Assert.Empty(_pool.CleanUnusePrefabPool());
        _pool.Despawn(spark);
        _pool.Despawn(smoke);
        // With nothing spawned, the time of about 12.9 s is already past the stored 12, so no full
        // second of waiting is needed.
        Assert.True(sub.isUnusePool);

        // Newest first; a sub-pool without a key is known by its template's name.
        Assert.Equal(["effects/spark.prefab", "Smoke"], _pool.CleanUnusePrefabPool());
        Assert.Equal(0, _pool.PrefabPoolsCount);
        Assert.False(_pool.Prefabs.ContainsKey("Spark"));
        // The destroyed objects, the template among them, are checked after a frame has run.
        Host.RunFrames(1);
        Assert.True(spark.IsDestroyed);
        Assert.True(_template.IsDestroyed);
    }

    [Fact]
    public void ATemplateCannotBeTwiceInOnePool()
    {
        _pool.CreatePrefabPool(new PrefabPool(_template.Transform) { preloadAmount = 3 });
        // Registering a sub-pool makes its preloaded instances at once, and they wait in the
        // despawned list.
        Assert.Equal(3, _pool.GetPrefabPool(_template)!.despawned.Count);

        var e = Assert.Throws<InvalidOperationException>(() => _pool.CreatePrefabPool(new PrefabPool(_template.Transform)));
        Assert.Contains("not twice in the same pool", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AtTheCapSpawningGivesNoneOrRecyclesTheOldest()
    {
        // The cap wins over the preload: of the five asked for, two exist.
        _pool.CreatePrefabPool(new PrefabPool(_template.Transform) { preloadAmount = 5, limitInstances = true, limitAmount = 2 });
        Transform a = _pool.Spawn(_template.Transform)!;
        Transform b = _pool.Spawn(_template.Transform)!;
        Assert.Equal(2, _pool.GetPrefabPool(_template)!.totalCount);
        Assert.Null(_pool.Spawn(_template.Transform));

        _pool.GetPrefabPool(_template)!.limitFIFO = true;
        Transform c = _pool.Spawn(_template.Transform)!;
        // With recycling on, the oldest spawned instance is taken back and handed out again. It
        // moves to the end of the spawned list, giving b, a, and the count stays at 2.
        Assert.Same(a, c);
        Assert.Equal([b, a], _pool.GetPrefabPool(_template)!.spawned);
        Assert.Equal(2, _pool.Count);
    }

    [Fact]
    public void ACapOfNoneWithRecyclingGivesNoneInsteadOfFailing()
    {
        // With a cap of 0 there is no oldest instance to recycle, so Spawn must return null and
        // not reach into an empty list.
        _pool.CreatePrefabPool(new PrefabPool(_template.Transform) { limitInstances = true, limitAmount = 0, limitFIFO = true });

        Assert.Null(_pool.Spawn(_template.Transform));
        Assert.Equal(0, _pool.GetPrefabPool(_template)!.totalCount);
    }

    [Fact]
    public void AdoptingAnObjectRespectsTheCap()
    {
        _pool.CreatePrefabPool(new PrefabPool(_template.Transform) { preloadAmount = 1, limitInstances = true, limitAmount = 2 });
        var placed = new SceneObject("Placed");
        var extra = new SceneObject("Extra");

        // One preloaded instance and this one fill the cap of 2, so the next is refused. A prefab
        // name the pool does not know is refused as well.
        Assert.True(_pool.Add(placed.Transform, "Spark", true, true));
        Assert.False(_pool.Add(extra.Transform, "Spark", true, true));
        Assert.False(_pool.Add(extra.Transform, "Nothing", false, false));

        // An adopted object is renamed after the template with the next number, 002 after the
        // preloaded one.
        Assert.Equal("Spark002", placed.Name);
        Assert.False(placed.ActiveSelf);
        Assert.Same(_pool.Transform, placed.Transform.Parent);
        Assert.Equal(2, _pool.GetPrefabPool(_template)!.totalCount);
        Assert.Contains(Messages, m => m.Contains("holds its cap of 2", StringComparison.Ordinal));
    }

    [Fact]
    public void ATimedDespawnWaitsItsSecondsUnlessTheInstanceGoesInactiveFirst()
    {
        Transform a = _pool.Spawn(_template.Transform)!;
        Transform b = _pool.Spawn(_template.Transform)!;
        _pool.Despawn(a, 0.5f);
        _pool.Despawn(b, 0.5f);
        // Switched off directly and not through the pool, so b still counts as spawned, but its
        // pending despawn is dropped.
        b.SceneObject.SetActive(false);

        Host.RunFrames(25);
        Assert.True(_pool.IsSpawned(a));
        Host.RunFrames(10);
        Assert.False(_pool.IsSpawned(a));
        // Switching b on again must not revive the old timer: it is still spawned long after its
        // half second.
        b.SceneObject.SetActive(true);
        Host.RunFrames(60);
        Assert.True(_pool.IsSpawned(b));
    }

    [Fact]
    public void ASpreadPreloadMakesItsInstancesOverFramesAfterItsDelay()
    {
        _pool.CreatePrefabPool(new PrefabPool(_template.Transform) { preloadAmount = 5, preloadTime = true, preloadFrames = 2, preloadDelay = 0.5f });
        PrefabPool sub = _pool.GetPrefabPool(_template)!;
        Assert.Equal(0, sub.totalCount);

        Host.RunFrames(30);
        // The delay may end just before or just after this frame, so either nothing exists yet or
        // the first of the two frames has made its share of the five.
        Assert.InRange(sub.totalCount, 0, 2);
        Host.RunFrames(3);
        Assert.Equal(5, sub.totalCount);
        Assert.All(sub.despawned, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void CleaningEverythingDestroysInstancesTemplatesAndStopsTheTasks()
    {
        Transform a = _pool.Spawn(_template.Transform)!;
        // Leaves a despawn pending, so that the cleaning has a running task to stop.
        _pool.Despawn(a, 10f);

        _pool.CleanAllPrefabPools();
        Host.RunFrames(1);

        Assert.Empty(_pool);
        Assert.Equal(0, _pool.PrefabPoolsCount);
        Assert.True(a.IsDestroyed);
        Assert.True(_template.IsDestroyed);
    }

    [Fact]
    public void PoolsRegisterByNameAndTheRegistryRefusesATakenName()
    {
        var created = new List<string>();
        // Registered before the pool exists; it runs when a pool named "Fx" is created.
        PoolRegistry.Pools.AddOnCreatedDelegate("Fx", p => created.Add(p.PoolName));
        var owner = new SceneObject("Holder");

        SpawnPool fx = PoolRegistry.Pools.Create("FxPool", owner);

        // The ending "Pool" is cut from the name given, and an owner passed in keeps its own name.
        // Without an owner the object is named after the pool with "Pool" added, as "EffectPool"
        // below.
        Assert.Equal("Fx", fx.PoolName);
        Assert.Equal("Holder", owner.Name);
        Assert.Same(fx, PoolRegistry.Pools["Fx"]);
        Assert.Same(_pool, PoolRegistry.Pools["Effect"]);
        Assert.Equal("EffectPool", _pool.SceneObject.Name);
        Assert.Equal(["Fx"], created);
        Assert.Throws<InvalidOperationException>(() => PoolRegistry.Pools.Create("Fx", new SceneObject("Other")));

        Assert.True(PoolRegistry.Pools.Destroy("Fx"));
        // Destroying a name that is no longer registered returns false and does not throw.
        Assert.False(PoolRegistry.Pools.Destroy("Fx"));
        Assert.False(PoolRegistry.Pools.ContainsKey("Fx"));
    }

    [Fact]
    public void APreRuntimeItemJoinsItsPoolWhenItStarts()
    {
        _pool.CreatePrefabPool(new PrefabPool(_template.Transform) { preloadAmount = 0 });
        var placed = new SceneObject("Placed");
        PreRuntimePoolItem item = placed.AddComponent<PreRuntimePoolItem>();
        // The names are set after the component is added but before the first frame, in which the
        // item starts and looks them up.
        item.poolName = "Effect";
        item.prefabName = "Spark";

        Host.RunFrames(1);

        Assert.True(_pool.IsSpawned(placed.Transform));
        Assert.Same(_pool.Transform, placed.Transform.Parent);
    }

    [Fact]
    public void WarmedSpawnAndDespawnAllocateNothing()
    {
        // A template whose components do not answer the messages (the listener records them, which allocates).
        var plain = new SceneObject("Plain");
        new SceneObject("Child").Transform.SetParent(plain.Transform, false);
        // Warms up first, so that the sub-pool, its clone and any list growth are paid for before
        // the counting starts.
        for (int i = 0; i < 100; i++)
            _pool.Despawn(_pool.Spawn(plain.Transform));

        long before = AllocationCount.Start();
        for (int i = 0; i < 1000; i++)
            _pool.Despawn(_pool.Spawn(plain.Transform));

        Assert.Equal(0, AllocationCount.Since(before));
    }
}
