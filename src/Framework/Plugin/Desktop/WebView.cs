using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Framework.Plugin.Desktop;

/// <summary>
/// The desktop's web-view component: a desktop game has no page view inside its window, so a loaded
/// page opens in the system browser (<see cref="Application.OpenUrl"/>) while the component stands for
/// the open view until it is hidden and destroyed, or closed by its own close control
/// (<see cref="RequestClose"/>), which asks <see cref="OnShouldClose"/> and then destroys the component.
/// Main thread.
/// </summary>
public sealed class WebView : Component
{
    /// <summary>The screen rectangle views are laid out in, in device pixels.</summary>
    public static Rect ScreenResolution { get; private set; }

    /// <summary>Asked when the view's own close control is used; true lets it close.</summary>
    public Func<WebView, bool>? OnShouldClose { get; set; }

    /// <summary>The address last loaded.</summary>
    public string? Url { get; private set; }

    /// <summary>Whether the view is shown.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Whether the toolbar is shown.</summary>
    public bool ToolbarShown { get; private set; }

    /// <summary>Whether a spinner shows while a page loads.</summary>
    public bool SpinnerWhileLoading { get; private set; }

    /// <summary>Sets the screen rectangle views are laid out in.</summary>
    public static void SetScreenResolution(Rect rect) => ScreenResolution = rect;

    /// <summary>The toolbar: shown, on top, animated, with inset adjustment.</summary>
    public void SetShowToolbar(bool show, bool onTop, bool animated, bool adjustInset) => ToolbarShown = show;

    /// <summary>Whether a spinner shows while a page loads.</summary>
    public void SetShowSpinnerWhileLoading(bool show) => SpinnerWhileLoading = show;

    /// <summary>Loads the address: on a desktop it opens in the system browser.</summary>
    public void Load(string url)
    {
        Url = url;
        Application.OpenUrl(url);
    }

    /// <summary>Shows the view.</summary>
    public void Show(bool fade, WebViewEdge edge, float duration) => IsShown = true;

    /// <summary>Hides the view.</summary>
    public void Hide(bool fade, WebViewEdge edge, float duration) => IsShown = false;

    /// <summary>The view's own close control: closes it when <see cref="OnShouldClose"/> allows (or is not set).</summary>
    public void RequestClose()
    {
        if (OnShouldClose?.Invoke(this) ?? true)
            Destroy(this);
    }

    static WebView() => ResetRegistry.Register("WebView.ScreenResolution", static () => ScreenResolution = default);
}
