using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Base of components that act on the gestures of a <see cref="UIDragPinchHandler"/>: subscribed to it while
/// enabled, unsubscribed while disabled. Main thread.
/// </summary>
public abstract class DragAdapterBase : Component
{
    private UIDragPinchHandler? _dragHandler;
    [NonCloned] private Action<string, Vector2>? _listener;
    [NonCloned] private bool _subscribed;

    /// <summary>The handler listened to, or null.</summary>
    public UIDragPinchHandler? GetDragHandler() => _dragHandler;

    /// <summary>Listens to <paramref name="handler"/> instead of the current one (subscribing now when enabled).</summary>
    public void SetDragHandler(UIDragPinchHandler? handler)
    {
        Unsubscribe();
        _dragHandler = handler;
        if (IsActiveAndEnabled)
            Subscribe();
    }

    /// <summary>One gesture of the handler.</summary>
    protected abstract void onEvent(string name, Vector2 value);

    /// <inheritdoc />
    protected override void OnEnable() => Subscribe();

    /// <inheritdoc />
    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed || _dragHandler == null || _dragHandler.IsDestroyed)
            return;
        _listener ??= onEvent;
        _dragHandler.onEventActive.AddListener(_listener);
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        if (_dragHandler != null)
            _dragHandler.onEventActive.RemoveListener(_listener!);
    }
}
