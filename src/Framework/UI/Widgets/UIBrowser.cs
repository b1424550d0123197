using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>The embedded web-page widget; this client has no web view, so every operation does nothing.</summary>
public sealed class UIBrowser : Component
{
    /// <summary>Always null.</summary>
    public string? GetUrl() => null;
    /// <summary>Does nothing.</summary>
    public void LoadURL(string? url) { }
    /// <summary>Does nothing.</summary>
    public void GoBack() { }
    /// <summary>Does nothing.</summary>
    public void GoForward() { }
    /// <summary>Does nothing.</summary>
    public void Stop() { }
    /// <summary>Does nothing.</summary>
    public void Reload() { }
    /// <summary>Always false.</summary>
    public bool CanGoBack() => false;
    /// <summary>Always false.</summary>
    public bool CanGoForward() => false;
    /// <summary>Always false.</summary>
    public bool IsLoaded() => false;
}
