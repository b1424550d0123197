/*
 * Keeps two multicast delegates, one plain and one taking a name, and Click calls the plain
 * listeners before the named ones.
 */
using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>A button-like event source: listeners are added and removed by delegate.</summary>
[LuaBind("Clicker")]
public sealed class Clicker
{
    private Action? _clicked;
    private Action<string>? _named;

    public int ListenerCount => _clicked?.GetInvocationList().Length ?? 0;

    public void AddListener(Action listener) => _clicked += listener;

    /// <summary>
    /// Removal matches by delegate equality, so it needs a delegate equal to the one added;
    /// otherwise the list stays unchanged.
    /// </summary>
    public void RemoveListener(Action listener) => _clicked -= listener;

    public void AddNamedListener(Action<string> listener) => _named += listener;

    public void RemoveNamedListener(Action<string> listener) => _named -= listener;

    public void Click()
    {
        _clicked?.Invoke();
        _named?.Invoke("click");
    }
}
