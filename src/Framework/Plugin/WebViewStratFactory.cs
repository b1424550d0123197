namespace Framework.Plugin;

/// <summary>The web-view strategies: 0 the system browser, 1 the in-app view.</summary>
public sealed class WebViewStratFactory : PluginStrategyFactoryBase
{
    /// <summary>The list of strategy classes.</summary>
    public WebViewStratFactory() => stratClassName = [typeof(WebViewStratDummy), typeof(WebViewStratEmbedded)];
}
