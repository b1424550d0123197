using Framework.Plugin.Desktop;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// The local-notification strategy that shows nothing: it hands out ids from the pack's persistent
/// counter and remembers them (for this process only) so that the list query answers.
/// </summary>
public sealed class LocalNotificationStratDummy : LocalNotificationStratBase
{
    private static readonly SortedSet<int> scheduled = [];

    static LocalNotificationStratDummy() => ResetRegistry.Register("LocalNotificationStratDummy.scheduled", static () => scheduled.Clear());

    /// <summary>A dummy; the number is not kept.</summary>
    public LocalNotificationStratDummy(int strategyNo)
        : base(strategyNo)
    {
    }

    /// <inheritdoc />
    public override int ScheduleLocalNotification(string title, string msg, int timeSec, bool repeating, int repeatDelay, string? userInfo)
    {
        EngineLog.Log("ScheduleLocalNotification");
        int id = NotificationPack.NextId();
        scheduled.Add(id);
        return id;
    }

    /// <inheritdoc />
    public override void CancelLocalNotification(int id) => scheduled.Remove(id);

    /// <inheritdoc />
    public override string GetAllNotification()
    {
        string record = CompactJson.Object([new("isFired", "0")]);
        var entries = new List<KeyValuePair<string, object>>();
        foreach (int id in scheduled)
            entries.Add(new(id.ToString(System.Globalization.CultureInfo.InvariantCulture), record));
        return CompactJson.Object(entries);
    }
}
