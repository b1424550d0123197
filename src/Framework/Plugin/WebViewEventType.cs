using Brisle.Binding;

namespace Framework.Plugin;

/// <summary>The first argument of a web-view event.</summary>
[LuaBind]
public enum WebViewEventType
{
    /// <summary>A view opened (never sent).</summary>
    ON_OPEN = 0,

    /// <summary>The view closed: (1, 0, "").</summary>
    ON_CLOSE = 1,
}
