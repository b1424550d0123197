using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Scene;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components. A destroyed object
/// still exists as a .NET object, but compares equal to null with == and !=, so stale references read as
/// "gone" the way game code expects. Main thread only.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    private string _name;

    /// <summary>Creates an object with a fresh instance id.</summary>
    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>A number unique to this object within the process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name. A component's name is its scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
        }
    }

    /// <summary>True once the object has been destroyed (the end of a deferred destroy, or an immediate one).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when a deferred destroy of this object is waiting for the end of the frame.</summary>
    internal bool IsDestroyPending { get; set; }

    /// <summary>True when <paramref name="o"/> is not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>
    /// Destroys the object at the end of the current frame, or once <paramref name="delaySeconds"/> of scaled
    /// time have passed. Destroying a scene object destroys its children and components; destroying a
    /// component removes it from its object. Null or already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (o is null || o.IsDestroyed)
            return;
        if (o is Transform)
        {
            Core.EngineLog.Error($"SCENE: a Transform cannot be destroyed on its own; destroy its scene object '{o.Name}' instead.", o);
            return;
        }
        if (delaySeconds > 0f)
        {
            DestroyQueue.AddDelayed(o, Time.TimeExact + delaySeconds);
            return;
        }
        if (o.IsDestroyPending)
            return;
        o.IsDestroyPending = true;
        DestroyQueue.Add(o);
    }

    /// <summary>Destroys the object now: its disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed)
            return;
        if (o is Transform)
        {
            Core.EngineLog.Error($"SCENE: a Transform cannot be destroyed on its own; destroy its scene object '{o.Name}' instead.", o);
            return;
        }
        o.DestroyNow();
    }

    /// <summary>Runs the destruction: callbacks, unlinking, and <see cref="IsDestroyed"/>.</summary>
    internal abstract void DestroyNow();

    /// <summary>Equality that treats a destroyed object as null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.IsDestroyed;
        bool bGone = b is null || b.IsDestroyed;
        if (aGone || bGone)
            return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    /// <summary>Inequality that treats a destroyed object as null.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Reference equality (a destroyed object still equals itself here).</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc />
    public override int GetHashCode() => InstanceId;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";
}
