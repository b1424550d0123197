/*
 * Checks which addresses WebViewAgent opens, when the script hears of a closed view, and how the
 * embedded view is sized. Strategies 0 and 1 both hand web addresses to the system opener, which
 * ProcessStarts records instead of running. Events reach a script list through the callback set in
 * the prefix, and strategy 1 also has a WebView component on its Container that tests can inspect
 * or close.
 */
using Brisle;
using Framework.Plugin;
using Framework.Plugin.Desktop;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class WebViewAgentTests : NetTestBase
{
    private const string W = """
        local W = Framework.Plugin.WebViewAgent
        events = events or {}
        W.SetLuaEventCallback(function(t, ret, s) events[#events + 1] = t .. '|' .. ret .. '|' .. s end)

        """;

    private readonly ProcessStarts _processes;

    // After the base has started the game, whose fresh process start clears the opener hook.
    public WebViewAgentTests() => _processes = new ProcessStarts();

    /// <summary>
    /// Works only after a Run with the prefix, since that is what creates the events list.
    /// </summary>
    private static double EventCount() => (double)Run("return #events")[0]!;

    /// <summary>
    /// Addresses with http or https are opened. Other schemes, a relative path and a bare host name
    /// are refused, and the rows divide these between both strategies.
    /// </summary>
    [Theory]
    [InlineData(0, "http://example.com/a?b=1", true)]
    [InlineData(1, "https://example.com/news", true)]
    [InlineData(0, "file:///etc/passwd", false)]
    [InlineData(1, "javascript:alert(1)", false)]
    [InlineData(0, "/relative/page.html", false)]
    [InlineData(1, "example.com", false)]
    public void OnlyWebAddressesOpenTheBrowserAndNeitherWaySendsAnEventOnOpening(int strategy, string url, bool opened)
    {
        if (!opened)
            ExpectLog("refused");
        Run(W + $"W.SetStrategy({strategy}); W.Init(); W.OpenWebView('{url}')");

        Assert.Equal(opened, _processes.Started.Count == 1);
        // The address is the single argument of xdg-open, started without a shell, so characters
        // such as "?" and "=" arrive unchanged.
        if (opened)
            Assert.Equal(("xdg-open", false, url), (_processes.Started[0].FileName, _processes.Started[0].UseShellExecute, _processes.Started[0].ArgumentList.Single()));
        Assert.Equal(0, EventCount());
    }

    [Fact]
    public void ClosingTheEmbeddedViewSendsOnCloseOnceAndASecondCloseNothing()
    {
        Run(W + "W.SetStrategy(1); W.Init(); W.OpenWebView('https://example.com'); W.CloseWebView(); W.CloseWebView()");
        Assert.Equal(["1|0|"], Events());
        // The frame lets the removal of the component finish before the container is searched for
        // it.
        Host.RunFrame();
        Assert.Null(((WebViewStratEmbedded)WebViewAgent.GetCurrentStrategy()).Container.GetComponent<WebView>());
    }

    [Fact]
    public void TheViewsOwnCloseControlSendsOnCloseOnceAndLeavesNoOpenView()
    {
        Run(W + "W.SetStrategy(1); W.Init(); W.OpenWebView('https://example.com')");
        var strategy = (WebViewStratEmbedded)WebViewAgent.GetCurrentStrategy();
        WebView view = strategy.Container.GetComponent<WebView>()!;
        Assert.True(view.IsShown);

        // Closes from the view's side instead of the script's. The later CloseWebView must find
        // nothing open, or a second event would join the list.
        view.RequestClose();
        Host.RunFrame();
        Run(W + "W.CloseWebView()");

        Assert.Equal(["1|0|"], Events());
    }

    [Fact]
    public void TheEmbeddedViewIsLaidOutInDevicePixelsAndAnOperationBeforeSelectionFails()
    {
        // Must come before SetStrategy, as this agent starts without a strategy.
        var e = Assert.Throws<LuaException>(() => Run(W + "W.OpenWebView('https://example.com')"));
        Assert.Contains("no strategy is selected", e.Message, StringComparison.Ordinal);

        Run(W + "W.SetStrategy(1); W.Init()");
        // Inside this namespace a plain "Framework" would resolve to Gorsel.Framework, so the name
        // has to start from global.
        var device = global::Framework.Settings.GameQualitySettings.GetOrigResolution();
        Assert.Equal((device.Width, device.Height), ((int)WebView.ScreenResolution.Width, (int)WebView.ScreenResolution.Height));
    }

    private static List<string> Events() => ScriptEvents.Read();
}
