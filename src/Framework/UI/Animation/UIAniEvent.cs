namespace Framework.UI;

/// <summary>An event whose listeners take a clip name or cue key.</summary>
public sealed class UIAniEvent
{
    private readonly List<Action<string>> _listeners = new();
    // Invocation walks a snapshot so listeners may add or remove listeners while it runs.
    private Action<string>[] _snapshot = [];
    private bool _dirty;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (duplicates run twice).</summary>
    public void AddListener(Action<string> listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes one registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<string> listener) => _dirty |= _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(string value)
    {
        if (_listeners.Count == 0)
            return;
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        Action<string>[] run = _snapshot;
        for (int i = 0; i < run.Length; i++)
            run[i](value);
    }
}
