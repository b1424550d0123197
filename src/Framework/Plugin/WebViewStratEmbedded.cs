using Framework.Plugin.Desktop;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Plugin;

/// <summary>
/// The in-app web view: a web-view component on a persistent host object of its own, laid out in
/// device pixels; closing it (by <see cref="CloseWebView"/> or by the view's own close control) sends
/// ON_CLOSE once. On a desktop the component (<see cref="WebView"/>) shows the page in the system
/// browser and stays open until closed. Only absolute http and https addresses are opened.
/// </summary>
public sealed class WebViewStratEmbedded : WebViewStratBase
{
    private const float TransitionSeconds = 0.4f;

    private readonly SceneObject _container;
    private WebView? _webView;

    /// <summary>A strategy with a new persistent host object.</summary>
    public WebViewStratEmbedded(int no)
        : base(no)
    {
        _container = new SceneObject("WebViewContainer");
        SceneManager.DontDestroyOnLoad(_container);
    }

    /// <summary>The host object of the view.</summary>
    public SceneObject Container => _container;

    /// <summary>Lays the view out over the device's own (unscaled) screen.</summary>
    public override void Init()
    {
        Resolution device = GameQualitySettings.GetOrigResolution();
        WebView.SetScreenResolution(new Rect(0, 0, device.Width, device.Height));
    }

    /// <inheritdoc />
    public override void OpenWebView(string url)
    {
        if (!Application.IsWebUrl(url, out _))
        {
            EngineLog.Error("WEBVIEW: refused an address that is not an absolute http or https address");
            return;
        }
        WebView? view = _container.GetComponent<WebView>();
        if (view == null)
        {
            view = _container.AddComponent<WebView>();
            view.SetShowToolbar(true, onTop: true, animated: false, adjustInset: false);
            view.SetShowSpinnerWhileLoading(true);
            view.OnShouldClose = OnViewClosing;
        }
        _webView = view;
        view.Load(url);
        view.Show(fade: false, edge: WebViewEdge.None, duration: TransitionSeconds);
        OnShow();
    }

    /// <inheritdoc />
    public override void CloseWebView()
    {
        if (_webView == null)
            return;
        OnHide();
        _webView.Hide(fade: false, edge: WebViewEdge.None, duration: TransitionSeconds);
        EngineObject.Destroy(_webView);
        _webView = null;
    }

    /// <summary>Sends ON_CLOSE with ret 0.</summary>
    public override void OnHide() => WebViewAgent.SendLuaEvent((int)WebViewEventType.ON_CLOSE, 0, "");

    private bool OnViewClosing(WebView view)
    {
        OnHide();
        return true;
    }
}
