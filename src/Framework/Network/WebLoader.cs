using Brisle;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.Network;

/// <summary>
/// One download of a web picture for the image cache: queued script callbacks, one native callback
/// (the cache file writer), the loaded texture. Each callback is called exactly once, with
/// (0, texture, message) after a success or (code, nil, message) after a failure; a failed loader
/// starts again on its next load. Main thread.
/// </summary>
public sealed class WebLoader
{
    private readonly List<LuaFunction> callbackList = [];
    private readonly List<DelegateTextureResponseCallBack> nativeWaiters = [];

    public WebLoader(string key, string url)
    {
        resKey = key;
        this.url = url;
    }

    /// <summary>The picture's key.</summary>
    public string resKey { get; }

    /// <summary>The address, fixed at creation.</summary>
    public string url { get; }

    /// <summary>Where the loader is.</summary>
    public WebLoaderState state { get; private set; } = WebLoaderState.IDLE;

    /// <summary>One native callback run after the script callbacks (the cache file writer).</summary>
    public DelegateTextureResponseCallBack? nativeCallback { get; set; }

    /// <summary>The loaded picture, or null.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Message of the last failure.</summary>
    public string errMsg { get; private set; } = "";

    /// <summary>Set on release; a result arriving afterwards is ignored.</summary>
    public bool disposed { get; private set; }

    /// <summary>When the loader was last answered, in seconds of real time; 0 until then.</summary>
    public float lastUseStamp { get; private set; }

    /// <summary>Number of script callbacks waiting.</summary>
    public int WaitingCount => callbackList.Count + nativeWaiters.Count;

    /// <summary>Queues a script callback for the result.</summary>
    public void AddCallback(LuaFunction? callback)
    {
        if (callback is not null)
            callbackList.Add(callback);
    }

    /// <summary>Starts the texture request; nothing for an empty URL.</summary>
    public void StartLoad()
    {
        if (string.IsNullOrEmpty(url) || disposed)
            return;
        state = WebLoaderState.LOADTEXTURE;
        HttpModule module = HttpModule.Instance ?? throw new InvalidOperationException($"WebLoader.StartLoad: the application is quitting; {WebResourcesHelper.LogKey(resKey)} cannot load.");
        module.getTexture(url, OnResult, WebResourcesHelper.retry, WebResourcesHelper.timeOut);
    }

    /// <summary>
    /// Answers a script callback: queued while loading, at once after a success; a failed or idle loader
    /// queues it and starts again.
    /// </summary>
    public void GetResult(LuaFunction? callback)
    {
        switch (state)
        {
            case WebLoaderState.REQUIREURL or WebLoaderState.LOADTEXTURE:
                AddCallback(callback);
                break;
            case WebLoaderState.LOADEND:
                lastUseStamp = Time.RealtimeSinceStartup;
                ScriptCall.CallOnce(callback, "WEBIMAGE", (int)ResponseCode.SUCC, texture, "");
                break;
            default:
                AddCallback(callback);
                StartLoad();
                break;
        }
    }

    /// <summary>The native form of <see cref="GetResult(LuaFunction?)"/>; a hit answers at once without allocating.</summary>
    public void GetResult(DelegateTextureResponseCallBack callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (state == WebLoaderState.LOADEND)
        {
            lastUseStamp = Time.RealtimeSinceStartup;
            callback(ResponseCode.SUCC, texture, "");
            return;
        }
        nativeWaiters.Add(callback);
        if (state is WebLoaderState.IDLE or WebLoaderState.ERROR)
            StartLoad();
    }

    /// <summary>Drops the callbacks (unanswered) and the texture; a later result is ignored.</summary>
    public void Release()
    {
        for (int i = 0; i < callbackList.Count; i++)
            callbackList[i].Dispose();
        callbackList.Clear();
        nativeWaiters.Clear();
        nativeCallback = null;
        disposed = true;
        texture = null;
    }

    /// <summary>The result of the texture request.</summary>
    internal void OnResult(ResponseCode code, Texture2D? tex, string? message)
    {
        if (disposed)
            return;
        // A picture of 8 x 8 pixels or less is what undecodable bytes used to give: no picture.
        if (tex is not null && !HttpModule.IsTexValid(tex))
        {
            tex = null;
            code = ResponseCode.FAIL;
            message = "not an image";
        }
        if (tex is null)
        {
            if (code == ResponseCode.SUCC)
                code = ResponseCode.FAIL;
            errMsg = message ?? "";
            state = WebLoaderState.ERROR;
            EngineLog.Log($"WEBIMAGE: {WebResourcesHelper.LogKey(resKey)} failed: {errMsg}");
            Answer(code, null, errMsg);
            return;
        }
        texture = tex;
        state = WebLoaderState.LOADEND;
        Answer(code, tex, message ?? "");
        nativeCallback?.Invoke(code, tex, message);
        lastUseStamp = Time.RealtimeSinceStartup;
    }

    private void Answer(ResponseCode code, Texture2D? tex, string message)
    {
        // Callbacks may queue new ones on this loader: answer only those present now, in order.
        LuaFunction[] scripts = [.. callbackList];
        callbackList.Clear();
        DelegateTextureResponseCallBack[] natives = [.. nativeWaiters];
        nativeWaiters.Clear();
        for (int i = 0; i < scripts.Length; i++)
            ScriptCall.CallOnce(scripts[i], "WEBIMAGE", (int)code, tex, message);
        for (int i = 0; i < natives.Length; i++)
            natives[i](code, tex, message);
    }
}
