namespace Framework.Plugin;

/// <summary>Base of the web-view strategies. Main thread.</summary>
public abstract class WebViewStratBase
{
    /// <summary>The number given to the constructor.</summary>
    public int strategyNo = -1;

    /// <summary>A strategy of number <paramref name="no"/>.</summary>
    protected WebViewStratBase(int no) => strategyNo = no;

    /// <summary>Prepares the strategy.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Opens a web page (absolute http or https only).</summary>
    public virtual void OpenWebView(string url)
    {
    }

    /// <summary>Closes the open view.</summary>
    public virtual void CloseWebView()
    {
    }

    /// <summary>A view was shown.</summary>
    public virtual void OnShow()
    {
    }

    /// <summary>A view is closing.</summary>
    public virtual void OnHide()
    {
    }
}
