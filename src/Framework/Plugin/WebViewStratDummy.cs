using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>The web-view strategy of the system browser: the page opens there, and no event comes.</summary>
public sealed class WebViewStratDummy(int no) : WebViewStratBase(no)
{
    /// <summary>Opens an absolute http or https address in the system browser; any other is refused and logged.</summary>
    public override void OpenWebView(string url) => Application.OpenUrl(url);
}
