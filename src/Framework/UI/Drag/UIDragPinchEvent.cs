using System.Numerics;

namespace Framework.UI;

/// <summary>
/// The gesture event of <see cref="UIDragPinchHandler"/>: listeners taking the event name and a 2D value,
/// called synchronously in the order they subscribed. A listener added or removed during a raise takes
/// effect from the next raise. Raising allocates nothing. Main thread.
/// </summary>
public sealed class UIDragPinchEvent
{
    private Action<string, Vector2>[] _listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener (the same one twice is called twice).</summary>
    public void AddListener(Action<string, Vector2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<string, Vector2>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the latest subscription of the listener; false when it is not subscribed.</summary>
    public bool RemoveListener(Action<string, Vector2> listener)
    {
        int at = Array.LastIndexOf(_listeners, listener);
        if (at < 0)
            return false;
        var next = new Action<string, Vector2>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, at);
        Array.Copy(_listeners, at + 1, next, at, _listeners.Length - at - 1);
        _listeners = next;
        return true;
    }

    /// <summary>Calls every listener with the event.</summary>
    public void Invoke(string name, Vector2 value)
    {
        Action<string, Vector2>[] listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
            listeners[i](name, value);
    }
}
