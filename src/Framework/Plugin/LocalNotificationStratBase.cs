using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Framework.Plugin;

/// <summary>
/// Base of the local-notification strategies: the common style of the notifications and the
/// operations. Its constructor takes a strategy number and keeps it nowhere. Main thread.
/// </summary>
public abstract class LocalNotificationStratBase
{
    /// <summary>Whether the device vibrates.</summary>
    public bool mVibration;

    /// <summary>Whether a notification shows while the game is in front.</summary>
    public bool mShowIfAppForeground;

    /// <summary>How long the device stays awake for a notification, in milliseconds.</summary>
    public int mWakeLockTime = 10000;

    /// <summary>The small icon's name.</summary>
    public string mSmallIcon = "";

    /// <summary>The large icon's name.</summary>
    public string mLargeIcon = "";

    /// <summary>The sound's name.</summary>
    public string mSound = "";

    /// <summary>A big picture (never set by an operation).</summary>
    public Texture? mBigPicture;

    /// <summary>The accent colour; transparent black at first.</summary>
    public Color mColor = Color.Clear;

    /// <summary>A strategy; the number is not kept.</summary>
    protected LocalNotificationStratBase(int strategyNo)
    {
    }

    /// <summary>Prepares the strategy.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Back to the initial style.</summary>
    public virtual void ResetStyle()
    {
    }

    /// <summary>Hides every shown notification.</summary>
    public virtual void HideAllNotifications()
    {
    }

    /// <summary>Schedules a notification <paramref name="timeSec"/> seconds from now; its id.</summary>
    public virtual int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay) =>
        ScheduleLocalNotification(title, msg, timeSec, repeating, repeatDelay, null);

    /// <summary>Schedules a notification with user information; its id.</summary>
    public virtual int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string? userInfo) => -1;

    /// <summary>Cancels a notification.</summary>
    public virtual void CancelLocalNotification(int id)
    {
    }

    /// <summary>Cancels every notification.</summary>
    public virtual void CancelAllLocalNotifications()
    {
    }

    /// <summary>One notification as JSON text.</summary>
    public virtual string GetNotification(int id) => "";

    /// <summary>Every notification as JSON text.</summary>
    public virtual string GetAllNotification() => "";

    /// <summary>Whether the device vibrates.</summary>
    public virtual void SetVibration(bool vibration)
    {
    }

    /// <summary>Whether notifications show while the game is in front.</summary>
    public virtual void SetShowIfAppForeground(bool showIfAppForeground) => mShowIfAppForeground = showIfAppForeground;

    /// <summary>The wake-lock time in milliseconds.</summary>
    public virtual void SetWakeLockTime(int wakeLockTime)
    {
    }

    /// <summary>The two icons' names.</summary>
    public virtual void SetIconNames(string largeIcon, string smallIcon)
    {
    }

    /// <summary>The sound's name.</summary>
    public virtual void SetSound(string soundName)
    {
    }

    /// <summary>The accent colour from 0-255 components.</summary>
    public virtual void SetColor(int r, int g, int b)
    {
    }

    /// <summary>Whether the strategy can be used.</summary>
    public virtual bool IsInited() => true;

    /// <summary>Asks for the permission to notify.</summary>
    public virtual void RequestPermissions(bool enableRemote)
    {
    }
}
