using System.Globalization;
using Framework.Plugin.Desktop;
using Gorsel.Engine.Mathematics;

namespace Framework.Plugin;

/// <summary>
/// The local-notification strategy over the platform's notification pack (on a desktop
/// <see cref="NotificationPack"/>: a pending list in the data folder, shown through the desktop's
/// notifications while the game runs).
/// </summary>
public sealed class LocalNotificationStratNative : LocalNotificationStratBase
{
    /// <summary>A native strategy; the number is not kept.</summary>
    public LocalNotificationStratNative(int strategyNo)
        : base(strategyNo)
    {
    }

    /// <summary>Becomes the pack's id-loaded handler (replacing any other), resets the style and starts the pack.</summary>
    public override void Init()
    {
        NotificationPack.IdLoadedHandler = OnIdLoaded;
        ResetStyle();
        NotificationPack.Start();
    }

    /// <inheritdoc />
    public override void ResetStyle()
    {
        mVibration = false;
        mShowIfAppForeground = false;
        mWakeLockTime = 10000;
        mSmallIcon = "";
        mLargeIcon = "";
        mSound = "";
        mBigPicture = null;
        mColor = Color.Clear;
    }

    /// <inheritdoc />
    public override void HideAllNotifications() => NotificationPack.HideAll();

    /// <inheritdoc />
    public override int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string? userInfo)
    {
        int id = NotificationPack.NextId();
        NotificationPack.Schedule(new PackNotification
        {
            Id = id,
            Title = title ?? "",
            Message = msg ?? "",
            FireDate = NotificationPack.UtcNow.AddSeconds(timeSec),
            Repeating = repeating,
            RepeatDelay = repeatDelay,
            Vibration = mVibration,
            ShowIfForeground = mShowIfAppForeground,
            Color = mColor,
            WakeLockTime = mWakeLockTime,
            SmallIcon = mSmallIcon,
            LargeIcon = mLargeIcon,
            Sound = mSound,
            UserInfo = userInfo,
        });
        return id;
    }

    /// <inheritdoc />
    public override void CancelLocalNotification(int id) => NotificationPack.Cancel(id);

    /// <inheritdoc />
    public override void CancelAllLocalNotifications() => NotificationPack.CancelAll();

    /// <inheritdoc />
    public override string GetNotification(int id)
    {
        foreach (PackNotification n in NotificationPack.GetPending())
        {
            if (n.Id != id)
                continue;
            return CompactJson.Object([
                new("isFired", n.Fired ? "1" : "0"),
                new("fireDate", n.FireDate.ToLocalTime().ToString("T", CultureInfo.CurrentCulture)),
                new("title", n.Title),
                new("message", n.Message)]);
        }
        return "{}";
    }

    /// <summary>Every pending notification by id; "timeLeft" is the whole seconds to its fire date (negative once past).</summary>
    public override string GetAllNotification()
    {
        DateTime now = NotificationPack.UtcNow;
        var byId = new Dictionary<string, object>();
        foreach (PackNotification n in NotificationPack.GetPending())
        {
            byId[n.Id.ToString(CultureInfo.InvariantCulture)] = CompactJson.Object([
                new("isFired", n.Fired ? "1" : "0"),
                new("timeLeft", (int)Math.Clamp(Math.Truncate((n.FireDate - now).TotalSeconds), int.MinValue, int.MaxValue)),
                new("title", n.Title),
                new("message", n.Message)]);
        }
        return CompactJson.Object(byId);
    }

    /// <inheritdoc />
    public override void SetVibration(bool vibration) => mVibration = vibration;

    /// <inheritdoc />
    public override void SetWakeLockTime(int wakeLockTime) => mWakeLockTime = wakeLockTime;

    /// <inheritdoc />
    public override void SetIconNames(string largeIcon, string smallIcon)
    {
        mLargeIcon = largeIcon;
        mSmallIcon = smallIcon;
    }

    /// <inheritdoc />
    public override void SetSound(string soundName) => mSound = soundName;

    /// <inheritdoc />
    public override void SetColor(int r, int g, int b) => mColor = new Color(r / 255f, g / 255f, b / 255f, 1f);

    private static void OnIdLoaded(int id) =>
        LocalNotificationAgent.SendLuaEvent((int)LocalNotificationEventType.NotificationIDLoaded, id < 1 ? 1 : 0,
            id.ToString(CultureInfo.InvariantCulture), "");
}
