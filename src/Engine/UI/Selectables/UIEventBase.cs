using System.Runtime.ExceptionServices;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// A widget event's listeners, kept in two lists: the ones a template set up (persistent) and the ones code added at
/// run time. <see cref="RemoveAllListeners"/> removes only run-time ones. Invocation runs persistent listeners first,
/// then the template's calls, then run-time ones, each in the order added, over a snapshot (a listener may add or remove listeners). A listener
/// that throws does not stop the others: once all have run, the first failure is rethrown to whatever fired the event (the
/// pointer handling logs it; a script call that set a value gets it as its error) and any later ones are logged.
/// Allocates nothing once the snapshot buffer has grown.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _persistent = new();
    private readonly List<TDelegate> _calls = new();
    private readonly List<TDelegate> _runtime = new();
    private TDelegate[] _snapshot = new TDelegate[4];
    private int _used;

    /// <summary>Template listeners: those added as persistent and the template's calls.</summary>
    public int PersistentListenerCount => _persistent.Count + _calls.Count;

    public int RuntimeListenerCount => _runtime.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes the last-added run-time registration of that listener.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = _runtime.LastIndexOf(listener);
        if (i >= 0)
            _runtime.RemoveAt(i);
    }

    /// <summary>Removes every listener added at run time; the template's stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Adds a listener as the template's (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent.Add(listener);
    }

    /// <summary>Adds the listener of a template call (its widget binds it again on a clone, for the clone's own target).</summary>
    internal void AddCallListener(TDelegate listener) => _calls.Add(listener);

    /// <summary>Gives another event this one's persistent listeners (not the template calls, which clones bind again, nor run-time ones).</summary>
    public void CopyPersistentTo(UIEventBase<TDelegate> other) => other._persistent.AddRange(_persistent);

    protected void InvokeAll<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        int n = _persistent.Count + _calls.Count + _runtime.Count;
        if (n == 0)
            return;
        // A nested invocation (a listener invoking the same event) takes the slice right after its caller's,
        // so the buffer grows with the listeners in flight, not with the nesting depth.
        int start = _used;
        if (_snapshot.Length < start + n)
            Array.Resize(ref _snapshot, Math.Max(start + n, _snapshot.Length * 2));
        _persistent.CopyTo(_snapshot, start);
        _calls.CopyTo(_snapshot, start + _persistent.Count);
        _runtime.CopyTo(_snapshot, start + _persistent.Count + _calls.Count);
        _used = start + n;
        Exception? first = null;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = _snapshot[start + i];
                try
                {
                    call(d, arg);
                }
                catch (Exception e)
                {
                    // The first failure goes to whatever fired the event, once every listener has run;
                    // later ones have no caller left to reach.
                    if (first is null)
                        first = e;
                    else
                        EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(_snapshot, start, n);
            _used = start;
        }
        if (first is not null)
            ExceptionDispatchInfo.Throw(first);
    }
}
