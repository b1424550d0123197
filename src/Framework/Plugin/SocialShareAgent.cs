using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Social sharing for scripts: texts, links and images to a platform, the outcome through the event
/// callback (eventType, state, result JSON, request id, ""). 0 (in force from the start) reports every
/// full share as failed; 1 the share service (on a desktop it has no platform, so each share fails with
/// its reason). Main thread.
/// </summary>
[LuaBind]
public sealed class SocialShareAgent : PluginAgentBase
{
    private SocialShareStratBase? mCurrentStrategy;
    private LuaFunction? mLuaEventCallback;

    static SocialShareAgent() => ResetRegistry.Register("SocialShareAgent.instance", static () => Singleton.instance = null);

    private SocialShareAgent()
    {
        currentFactory = new SocialShareStratFactory();
        mCurrentStrategy = new SocialShareStratDummy(0);
    }

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static SocialShareAgent GetInstance() => Singleton.instance ??= new SocialShareAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static SocialShareStratBase GetCurrentStrategy() => GetInstance().mCurrentStrategy ?? throw NoStrategy(nameof(SocialShareAgent));

    /// <summary>Selects a strategy by number (0 or 1).</summary>
    public static void SetStrategy(int newStrategyNo)
    {
        SocialShareAgent agent = GetInstance();
        agent.SetStrategyCS(newStrategyNo);
        agent.mCurrentStrategy = agent.currentStrategy as SocialShareStratBase;
    }

    /// <summary>Stores the event function (releasing the one before); none stops the events.</summary>
    public static void SetLuaEventCallback(LuaFunction? callback) =>
        PluginEvents.Store(ref GetInstance().mLuaEventCallback, callback, releaseOld: true);

    /// <summary>Calls the event function; nothing when none is stored.</summary>
    [LuaIgnore]
    public static void SendLuaEvent(int eventType, int ret, string a, string b, string c) =>
        PluginEvents.Send(GetInstance().mLuaEventCallback, eventType, ret, a, b, c);

    /// <summary>Sets up the share service (the key and secret are never logged).</summary>
    public static void Init(string appID, string appKey, string jsonConfig) => GetCurrentStrategy().Init(appID, appKey, jsonConfig);

    /// <summary>Shares the given pieces to a platform (empty ones and a missing picture are left out).</summary>
    public static void ShareContent(int platformType, int contentType, string title, string text, string comment, string url,
        string imaURL, string picPath, bool enableEditor) =>
        GetCurrentStrategy().ShareContent(platformType, contentType, title, text, comment, url, imaURL, picPath, enableEditor);

    /// <summary>Shares the parameters of a JSON text and an image path; the request id (0 with the dummy).</summary>
    public static int ShareContentFull(int platformType, int contentType, string imgPath, string jsonStr, bool enableEditor) =>
        GetCurrentStrategy().ShareContentFull(platformType, contentType, imgPath, jsonStr, enableEditor);

    /// <summary>Shares the parameters of a JSON text.</summary>
    public static void ShareContentJson(int platformType, bool enableEditor, string paramStr) =>
        GetCurrentStrategy().ShareContentJson(platformType, enableEditor, paramStr);

    private static class Singleton
    {
        internal static SocialShareAgent? instance;
    }
}
