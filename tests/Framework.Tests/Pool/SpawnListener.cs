/*
 * Keeps the messages in call order, each with the pool's name, so a test can compare the whole
 * history.
 */
using Framework.Pool;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Pool;

/// <summary>Records the pool messages its object hears.</summary>
public sealed class SpawnListener : Component
{
    public List<string> Heard = [];

    public void OnSpawned(SpawnPool pool) => Heard.Add("OnSpawned " + pool.PoolName);

    public void OnDespawned(SpawnPool pool) => Heard.Add("OnDespawned " + pool.PoolName);
}
