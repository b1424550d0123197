using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Settings;

/// <summary>
/// The handlers of the quality change, each called with (new level, old level) in the order added.
/// Handlers are only added and removed, never replaced as a whole, so a script cannot drop the native
/// subscribers. A start-up of the quality settings drops the handlers scripts added (their state is
/// gone after a reload) and keeps native ones. A failing handler is logged and the others still run.
/// Main thread only; raising allocates nothing once the snapshot buffer has grown.
/// </summary>
[LuaBind]
public sealed class GameQualityChangedEvent
{
    private readonly List<Action<int, int>> _handlers = [];
    private Action<int, int>[] _snapshot = new Action<int, int>[8];
    private int _used;

    /// <summary>Number of handlers.</summary>
    public int Count => _handlers.Count;

    /// <summary>Adds a handler after the others; the same handler added twice runs twice.</summary>
    public void Add(Action<int, int> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>Removes the last registration of the handler; false when it was not added.</summary>
    public bool Remove(Action<int, int> handler)
    {
        int i = _handlers.LastIndexOf(handler);
        if (i < 0)
            return false;
        _handlers.RemoveAt(i);
        return true;
    }

    /// <summary>Calls every handler over a snapshot, so handlers may add or remove handlers.</summary>
    internal void Invoke(int newLevel, int oldLevel)
    {
        int n = _handlers.Count;
        if (n == 0)
            return;
        int start = _used;
        if (_snapshot.Length < start + n)
            Array.Resize(ref _snapshot, Math.Max(start + n, _snapshot.Length * 2));
        _handlers.CopyTo(_snapshot, start);
        _used = start + n;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    _snapshot[start + i](newLevel, oldLevel);
                }
                catch (LuaException e)
                {
                    EngineLog.Error($"QUALITY: a script handler of the quality change ({oldLevel} -> {newLevel}) failed: {e.Message}");
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(_snapshot, start, n);
            _used = start;
        }
    }

    /// <summary>Removes every handler made from a script function; returns how many went.</summary>
    internal int RemoveScriptHandlers() => _handlers.RemoveAll(static h => h.Target is LuaDelegateTarget);

    /// <summary>Removes every handler (a fresh process).</summary>
    internal void Clear() => _handlers.Clear();
}
