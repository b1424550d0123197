using System.Collections;
using System.Numerics;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.Pool;

// The sound-source variant of spawning: the instance's source comes back, and a watcher gives the
// instance back to the pool once its sound has ended.
public sealed partial class SpawnPool
{
    // One watcher per instance: a new sound spawn of an instance replaces the watch of its earlier use.
    private readonly Dictionary<Transform, FrameTask> _soundWatchers = [];

    /// <summary>
    /// Spawns the object of <paramref name="prefab"/> and returns the instance's sound source, or none when no
    /// instance could be made. A watcher task waits a frame (the caller plays the source meanwhile), then
    /// while the source plays or is paused, and despawns the instance when it has stopped; an instance
    /// despawned meanwhile is left alone.
    /// </summary>
    public SoundSource? Spawn(SoundSource prefab, Vector3 pos, Quaternion rot, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        Transform? instance = Spawn(prefab.Transform, pos, rot, parent);
        SoundSource? source = instance?.SceneObject.GetComponent<SoundSource>();
        if (instance is null || source is null)
            return source;
        if (_soundWatchers.Remove(instance, out FrameTask? earlier))
            StopTask(earlier);
        _soundWatchers[instance] = StartTask(WatchSound(instance, source));
        return source;
    }

    /// <summary>As <see cref="Spawn(SoundSource, Vector3, Quaternion, Transform?)"/> without a parent.</summary>
    public SoundSource? Spawn(SoundSource prefab, Vector3 pos, Quaternion rot) => Spawn(prefab, pos, rot, null);

    private IEnumerator WatchSound(Transform instance, SoundSource source)
    {
        yield return null;
        while (!source.IsDestroyed && source.SceneObject.ActiveSelf && (source.IsPlaying || source.IsPaused))
            yield return null;
        _soundWatchers.Remove(instance);
        if (!instance.IsDestroyed && instance.SceneObject.ActiveSelf)
            Despawn(instance);
    }
}
