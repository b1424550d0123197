using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Web pages for scripts: 0 opens them in the system browser, 1 in the in-app view (on a desktop the
/// system browser too), which reports its closing through the event callback (eventType, ret, "").
/// Only absolute http and https addresses are opened; any other is refused and logged, without an
/// event. No strategy until the scripts select one: an operation before that is a script error. Main thread.
/// </summary>
[LuaBind]
public sealed class WebViewAgent : PluginAgentBase
{
    private LuaFunction? mLuaEventCallback;

    static WebViewAgent() => ResetRegistry.Register("WebViewAgent.instance", static () => Singleton.instance = null);

    private WebViewAgent() => currentFactory = new WebViewStratFactory();

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static WebViewAgent GetInstance() => Singleton.instance ??= new WebViewAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static WebViewStratBase GetCurrentStrategy() =>
        GetInstance().currentStrategy as WebViewStratBase ?? throw NoStrategy(nameof(WebViewAgent));

    /// <summary>Selects a strategy by number (0 or 1).</summary>
    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    /// <summary>Stores the event function (releasing the one before); none stops the events.</summary>
    public static void SetLuaEventCallback(LuaFunction? callback) =>
        PluginEvents.Store(ref GetInstance().mLuaEventCallback, callback, releaseOld: true);

    /// <summary>Calls the event function; nothing when none is stored.</summary>
    [LuaIgnore]
    public static void SendLuaEvent(int eventType, int ret, string text) =>
        PluginEvents.Send(GetInstance().mLuaEventCallback, eventType, ret, text);

    /// <summary>Prepares the strategy.</summary>
    public static void Init() => GetCurrentStrategy().Init();

    /// <summary>Opens a web page (absolute http or https only).</summary>
    public static void OpenWebView(string url) => GetCurrentStrategy().OpenWebView(url);

    /// <summary>Closes the open view (ON_CLOSE comes); nothing without one.</summary>
    public static void CloseWebView() => GetCurrentStrategy().CloseWebView();

    private static class Singleton
    {
        internal static WebViewAgent? instance;
    }
}
