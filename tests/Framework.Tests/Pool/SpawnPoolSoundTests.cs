/*
 * Checks when a pool takes back a spawned sound by itself: after it ends or if it is never
 * started, but not while it is paused. Each test spawns a copy of one template from the pool named
 * "Sound", then steps frames to either side of the clip's end.
 */
using System.Numerics;
using Framework.Pool;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Pool;

public sealed class SpawnPoolSoundTests : AppTestBase
{
    /// <summary>
    /// 4000 samples at 8000 per second: half a second of silence.
    /// </summary>
    private static readonly AudioClip Half = AudioClip.FromSamples("half", new float[4000], 1, 8000);
    private readonly SpawnPool _pool;
    private readonly SoundSource _template;

    public SpawnPoolSoundTests()
    {
        _pool = PoolRegistry.Pools.Create("Sound");
        _template = new SceneObject("Bang").AddComponent<SoundSource>();
        _template.Clip = Half;
    }

    [Fact]
    public void ASpawnedSoundGoesBackToThePoolWhenItEnds()
    {
        SoundSource source = _pool.Spawn(_template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(_template, source);
        source.Play();

        Host.RunFrames(20);
        Assert.True(_pool.IsSpawned(source.Transform));
        Host.RunFrames(15);
        Assert.False(_pool.IsSpawned(source.Transform));
        Assert.False(source.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APausedSoundStaysSpawned()
    {
        SoundSource source = _pool.Spawn(_template, Vector3.Zero, Quaternion.Identity)!;
        source.Play();
        Host.RunFrames(5);
        source.Pause();
        // Far more frames than the clip lasts, so a watcher that counted time instead of looking
        // at the source would give it back here.
        Host.RunFrames(60);
        Assert.True(_pool.IsSpawned(source.Transform));
        source.UnPause();
        Host.RunFrames(30);
        Assert.False(_pool.IsSpawned(source.Transform));
    }

    [Fact]
    public void ASoundNotPlayedWithinItsFirstFrameIsGivenBack()
    {
        SoundSource source = _pool.Spawn(_template, Vector3.Zero, Quaternion.Identity)!;
        // Play is never called, so the source is returned although no sound has ended.
        Host.RunFrames(2);
        Assert.False(_pool.IsSpawned(source.Transform));
    }

    [Fact]
    public void AnEarlierWatcherDoesNotGiveBackTheInstanceServingANewSpawn()
    {
        SoundSource first = _pool.Spawn(_template, Vector3.Zero, Quaternion.Identity)!;
        first.Play();
        Host.RunFrames(2);
        // Given back by hand while the first clip still plays, so its watcher has not finished
        // when the same instance is spawned again.
        _pool.Despawn(first.Transform);
        SoundSource again = _pool.Spawn(_template, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(first, again);
        // 16000 samples last 2 s. After 40 frames the first clip's half second is over but this
        // one is still playing; after 130 it has ended as well.
        again.Clip = AudioClip.FromSamples("long", new float[16000], 1, 8000);
        again.Play();
        Host.RunFrames(40);
        Assert.True(_pool.IsSpawned(again.Transform));
        Host.RunFrames(90);
        Assert.False(_pool.IsSpawned(again.Transform));
    }
}
