namespace Framework.UI;

/// <summary>The four kinds of panel the UI factory builds.</summary>
public enum PanelKind
{
    /// <summary>A window under "UIRoot" with its own canvas; the only kind that can be blur-immune.</summary>
    Window,
    /// <summary>A panel inside another panel (or under "UIRoot" for parent -1).</summary>
    ChildPanel,
    /// <summary>A cell handed to a recycling scroll list.</summary>
    ListCell,
    /// <summary>A label under "UIRootEntity" that follows an entity on screen.</summary>
    TopLogo,
}
