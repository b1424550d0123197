using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Where the widgets' per-frame tasks run: on the bootstrap component, so they go on while the widget is inactive.</summary>
internal static class WidgetTaskHost
{
    /// <summary>
    /// The bootstrap component when it is alive and active, else <paramref name="widget"/> itself when
    /// its object is active (hosts without a bootstrap, such as tools), else null.
    /// </summary>
    public static Component? For(Component widget)
    {
        if (Steward.Instance is { } steward && EngineObject.IsAlive(steward) && steward.SceneObject.ActiveInHierarchy)
            return steward;
        return widget.SceneObject.ActiveInHierarchy ? widget : null;
    }
}
