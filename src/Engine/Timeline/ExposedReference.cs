using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Timeline;

/// <summary>
/// A reference a timeline stores as a key; the playing <see cref="TimelinePlayer"/> turns it into an object
/// of the current scene through its own binding table, and only there.
/// </summary>
public readonly record struct ExposedReference<T>(string Key) where T : EngineObject
{
    /// <summary>
    /// The bound object as <typeparamref name="T"/>: the object itself, or, for a component type, that
    /// component of a bound scene object. None for an unbound key, a destroyed object or another type.
    /// </summary>
    public T? Resolve(TimelinePlayer resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        EngineObject? bound = resolver.GetBinding(Key);
        if (!EngineObject.IsAlive(bound))
            return null;
        if (bound is T direct)
            return direct;
        if (bound is SceneObject obj && typeof(Component).IsAssignableFrom(typeof(T)))
            return obj.GetComponent(typeof(T)) as T;
        return null;
    }
}
