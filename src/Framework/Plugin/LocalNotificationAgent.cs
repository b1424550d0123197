using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Local notifications for scripts: schedule, cancel, hide and list them, and their common style.
/// 0 (in force from the start) hands out ids without showing anything; 1 schedules through the
/// notification pack (on a desktop: kept in "&lt;data&gt;/notifications.json" and shown through the
/// desktop's notifications when due while the game runs). Ids come from one counter kept in the
/// preferences, so they go on across runs. Queries answer JSON text. Main thread.
/// </summary>
[LuaBind]
public sealed class LocalNotificationAgent : PluginAgentBase
{
    private LocalNotificationStratBase? mCurrentStrategy;
    private LuaFunction? mLuaEventCallback;

    static LocalNotificationAgent() => ResetRegistry.Register("LocalNotificationAgent.instance", static () => Singleton.instance = null);

    private LocalNotificationAgent()
    {
        currentFactory = new LocalNotificationStratFactory();
        mCurrentStrategy = new LocalNotificationStratDummy(0);
    }

    /// <summary>The agent.</summary>
    [LuaIgnore]
    public static LocalNotificationAgent GetInstance() => Singleton.instance ??= new LocalNotificationAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static LocalNotificationStratBase GetCurrentStrategy() =>
        GetInstance().mCurrentStrategy ?? throw NoStrategy(nameof(LocalNotificationAgent));

    /// <summary>Selects a strategy by number (0 or 1).</summary>
    public static void SetStrategy(int newStrategyNo)
    {
        LocalNotificationAgent agent = GetInstance();
        agent.SetStrategyCS(newStrategyNo);
        agent.mCurrentStrategy = agent.currentStrategy as LocalNotificationStratBase;
    }

    /// <summary>Stores the event function (eventType, ret, text, text).</summary>
    public static void SetLuaEventCallback(LuaFunction? callback) =>
        PluginEvents.Store(ref GetInstance().mLuaEventCallback, callback, releaseOld: false);

    /// <summary>Calls the event function; nothing when none is stored.</summary>
    [LuaIgnore]
    public static void SendLuaEvent(int eventType, int ret, string a, string b) =>
        PluginEvents.Send(GetInstance().mLuaEventCallback, eventType, ret, a, b);

    /// <summary>Prepares the strategy.</summary>
    public static void Init() => GetCurrentStrategy().Init();

    /// <summary>Back to the initial style.</summary>
    public static void Reset() => GetCurrentStrategy().ResetStyle();

    /// <summary>Hides every shown notification.</summary>
    public static void HideAllNotifications()
    {
        LocalNotificationStratBase s = GetCurrentStrategy();
        if (s.IsInited())
            s.HideAllNotifications();
    }

    /// <summary>Schedules a notification <paramref name="timeSec"/> seconds from now; its id, or -1.</summary>
    public static int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay)
    {
        LocalNotificationStratBase s = GetCurrentStrategy();
        return s.IsInited() ? s.ScheduleLocalNotification(title, msg, timeSec, repeating, repeatDelay) : -1;
    }

    /// <summary>Schedules a notification with user information; its id, or -1.</summary>
    public static int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string userInfo)
    {
        LocalNotificationStratBase s = GetCurrentStrategy();
        return s.IsInited() ? s.ScheduleLocalNotification(title, msg, timeSec, repeating, repeatDelay, userInfo) : -1;
    }

    /// <summary>Cancels a notification.</summary>
    public static void CancelLocalNotification(int id)
    {
        LocalNotificationStratBase s = GetCurrentStrategy();
        if (s.IsInited())
            s.CancelLocalNotification(id);
    }

    /// <summary>Cancels every notification.</summary>
    public static void CancelAllLocalNotifications()
    {
        LocalNotificationStratBase s = GetCurrentStrategy();
        if (s.IsInited())
            s.CancelAllLocalNotifications();
    }

    /// <summary>One pending notification as JSON ("{}" when there is none of that id).</summary>
    public static string GetNotification(int id)
    {
        LocalNotificationStratBase s = GetCurrentStrategy();
        return s.IsInited() ? s.GetNotification(id) : "";
    }

    /// <summary>Every notification as JSON, by id.</summary>
    public static string GetAllNotification()
    {
        LocalNotificationStratBase s = GetCurrentStrategy();
        return s.IsInited() ? s.GetAllNotification() : "";
    }

    /// <summary>Whether the device vibrates.</summary>
    public static void SetVibration(bool vibration) => GetCurrentStrategy().SetVibration(vibration);

    /// <summary>Whether notifications show while the game is in front.</summary>
    public static void SetShowIfAppForeground(bool showIfAppForeground) => GetCurrentStrategy().SetShowIfAppForeground(showIfAppForeground);

    /// <summary>The wake-lock time in milliseconds.</summary>
    public static void SetWakeLockTime(int wakeLockTime) => GetCurrentStrategy().SetWakeLockTime(wakeLockTime);

    /// <summary>The two icons' names.</summary>
    public static void SetIconNames(string largeIcon, string smallIcon) => GetCurrentStrategy().SetIconNames(largeIcon, smallIcon);

    /// <summary>The sound's name.</summary>
    public static void SetSound(string soundName) => GetCurrentStrategy().SetSound(soundName);

    /// <summary>The accent colour from 0-255 components.</summary>
    public static void SetColor(int r, int g, int b) => GetCurrentStrategy().SetColor(r, g, b);

    /// <summary>Whether the strategy can be used.</summary>
    public static bool IsInited() => GetCurrentStrategy().IsInited();

    /// <summary>Asks for the permission to notify.</summary>
    public static void RequestPermissions(bool enableRemote) => GetCurrentStrategy().RequestPermissions(enableRemote);

    private static class Singleton
    {
        internal static LocalNotificationAgent? instance;
    }
}
