namespace Framework.Plugin.Desktop;

/// <summary>The screen edge a web view slides in from.</summary>
public enum WebViewEdge
{
    /// <summary>No slide.</summary>
    None = 0,

    /// <summary>From the top.</summary>
    Top = 1,

    /// <summary>From the left.</summary>
    Left = 2,

    /// <summary>From the bottom.</summary>
    Bottom = 3,

    /// <summary>From the right.</summary>
    Right = 4,
}
