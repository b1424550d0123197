using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;

namespace Framework.Plugin.Desktop;

/// <summary>
/// The desktop's local-notification pack: ids from a counter in the preferences
/// (<see cref="IdCounterKey"/>, first id 1, stored at once), the pending notifications in
/// "&lt;data&gt;/notifications.json" (written whole or not at all), and, while the game runs, each due
/// one shown through "notify-send --app-name=Gorsel -- TITLE TEXT", started directly (no shell); without
/// notify-send it is only logged. Notifications that came due while the game was closed are shown
/// once the next run starts the pack (<see cref="Start"/>); fired ones are dropped at that point. A desktop opens no game from a
/// notification, so the id-loaded event comes only through <see cref="RaiseIdLoaded"/>. Main thread.
/// </summary>
public static class NotificationPack
{
    /// <summary>The preference holding the last id given.</summary>
    public const string IdCounterKey = "LocalNotificationLastId";

    /// <summary>The program that shows a notification.</summary>
    public const string Program = "notify-send";

    private const string Area = "NOTIFY";

    private static List<PackNotification>? s_pending;
    private static DateTime s_nextDue = DateTime.MaxValue;
    private static bool s_reportedMissing;

    static NotificationPack() => ResetRegistry.Register("NotificationPack.ResetStatics", ResetStatics);

    /// <summary>The file of the pending notifications.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, "notifications.json");

    /// <summary>The handler of the id-loaded event; one at a time.</summary>
    public static Action<int>? IdLoadedHandler { get; set; }

    /// <summary>Sees (and replaces) each start of the program (tests).</summary>
    internal static Action<ProcessStartInfo>? Starting { get; set; }

    /// <summary>The clock fire dates are set and compared by (the system's; tests skip ahead).</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Now by <see cref="Clock"/>, in UTC.</summary>
    internal static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    /// <summary>The program started for a notification (tests name a stand-in).</summary>
    internal static string ProgramPath { get; set; } = Program;

    /// <summary>The watch of the newest started program: done once it exited and its failure was logged (tests).</summary>
    internal static Task LastStarted { get; private set; } = Task.CompletedTask;

    /// <summary>A new id: the stored one plus 1 (1 on a fresh install), stored at once.</summary>
    public static int NextId()
    {
        int id = Preferences.GetInt(IdCounterKey, 0) + 1;
        Preferences.SetInt(IdCounterKey, id);
        Preferences.Save();
        return id;
    }

    /// <summary>Loads the pending list and, when it holds any, starts showing them as they come due.</summary>
    public static void Start()
    {
        if (Pending().Count > 0)
            NotificationPackDriver.Ensure();
    }

    /// <summary>Adds a notification (replacing one of the same id) and keeps the list on disk.</summary>
    public static void Schedule(PackNotification notification)
    {
        List<PackNotification> pending = Pending();
        pending.RemoveAll(n => n.Id == notification.Id);
        pending.Add(notification);
        Store();
        NotificationPackDriver.Ensure();
    }

    /// <summary>Cancels the notification of that id and forgets its record.</summary>
    public static void Cancel(int id)
    {
        if (Pending().RemoveAll(n => n.Id == id) > 0)
            Store();
    }

    /// <summary>Cancels every notification.</summary>
    public static void CancelAll()
    {
        Pending().Clear();
        Store();
    }

    /// <summary>Hides shown notifications: the desktop's own notification list keeps them, so this is only logged.</summary>
    public static void HideAll() => EngineLog.Log($"{Area}: shown notifications stay in the desktop's list (nothing to hide)");

    /// <summary>The pending notifications in scheduling order (fired ones included until the next start).</summary>
    public static IReadOnlyList<PackNotification> GetPending() => Pending();

    /// <summary>Shows every notification due at <paramref name="nowUtc"/>; allocates nothing while none is due.</summary>
    public static void Update(DateTime nowUtc)
    {
        if (nowUtc < s_nextDue)
            return;
        bool changed = false;
        foreach (PackNotification n in Pending())
        {
            if (n.Fired || n.FireDate > nowUtc)
                continue;
            Show(n);
            if (n.Repeating && n.RepeatDelay > 0)
            {
                while (n.FireDate <= nowUtc)
                    n.FireDate = n.FireDate.AddSeconds(n.RepeatDelay);
            }
            else
            {
                n.Fired = true;
            }
            changed = true;
        }
        if (changed)
            Store();
        else
            NextDue();
    }

    /// <summary>Raises the id-loaded event; a failing handler is logged.</summary>
    internal static void RaiseIdLoaded(int id)
    {
        try
        {
            IdLoadedHandler?.Invoke(id);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{Area}: the id-loaded handler failed for {id}: {e.Message}");
        }
    }

    private static void Show(PackNotification n)
    {
        var start = new ProcessStartInfo(ProgramPath) { UseShellExecute = false, CreateNoWindow = true };
        foreach (string arg in (string[])["--app-name=Gorsel", "--", n.Title, n.Message])
            start.ArgumentList.Add(arg);
        try
        {
            if (Starting is not null)
                Starting(start);
            else
                LastStarted = QuietProcess.Start(start, Area);
            EngineLog.Log($"{Area}: notification {n.Id} shown");
        }
        catch (Win32Exception e)
        {
            if (!s_reportedMissing)
                EngineLog.Log($"{Area}: cannot start {Program} ({e.Message}); due notifications are only logged");
            s_reportedMissing = true;
            EngineLog.Log($"{Area}: notification {n.Id} due: \"{n.Title}\" {n.Message}");
        }
    }

    private static List<PackNotification> Pending()
    {
        if (s_pending is not null)
            return s_pending;
        s_pending = Load();
        int before = s_pending.Count;
        s_pending.RemoveAll(n => n.Fired);
        if (s_pending.Count != before)
            Store();
        NextDue();
        return s_pending;
    }

    private static void NextDue()
    {
        s_nextDue = DateTime.MaxValue;
        foreach (PackNotification n in s_pending!)
        {
            if (!n.Fired && n.FireDate < s_nextDue)
                s_nextDue = n.FireDate;
        }
    }

    private static List<PackNotification> Load()
    {
        string path = FilePath;
        if (!File.Exists(path))
            return [];
        try
        {
            var list = new List<PackNotification>();
            foreach (JsonNode? item in JsonNode.Parse(File.ReadAllText(path))!["notifications"]!.AsArray())
                list.Add(FromJson(item!));
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException or IOException)
        {
            string kept = path + ".bad";
            File.Move(path, kept, overwrite: true);
            EngineLog.Warning($"{Area}: {path} could not be read ({e.Message}); it was kept as {kept} and the list starts empty");
            return [];
        }
    }

    private static void Store()
    {
        var items = new JsonArray();
        foreach (PackNotification n in s_pending!)
            items.Add(ToJson(n));
        try
        {
            AtomicFile.WriteAllText(FilePath, new JsonObject { ["notifications"] = items }.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{Area}: the pending notifications could not be written to {FilePath}: {e.Message}");
        }
        NextDue();
    }

    private static JsonObject ToJson(PackNotification n) => new()
    {
        ["id"] = n.Id,
        ["title"] = n.Title,
        ["message"] = n.Message,
        ["fireDate"] = n.FireDate.ToString("o", CultureInfo.InvariantCulture),
        ["repeating"] = n.Repeating,
        ["repeatDelay"] = n.RepeatDelay,
        ["fired"] = n.Fired,
        ["vibration"] = n.Vibration,
        ["showIfForeground"] = n.ShowIfForeground,
        ["color"] = new JsonArray(n.Color.R, n.Color.G, n.Color.B, n.Color.A),
        ["wakeLockTime"] = n.WakeLockTime,
        ["smallIcon"] = n.SmallIcon,
        ["largeIcon"] = n.LargeIcon,
        ["sound"] = n.Sound,
        ["userInfo"] = n.UserInfo,
    };

    private static PackNotification FromJson(JsonNode j)
    {
        JsonArray c = j["color"]!.AsArray();
        return new PackNotification
        {
            Id = (int)j["id"]!,
            Title = (string)j["title"]!,
            Message = (string)j["message"]!,
            FireDate = DateTime.Parse((string)j["fireDate"]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime(),
            Repeating = (bool)j["repeating"]!,
            RepeatDelay = (int)j["repeatDelay"]!,
            Fired = (bool)j["fired"]!,
            Vibration = (bool)j["vibration"]!,
            ShowIfForeground = (bool)j["showIfForeground"]!,
            Color = new Color((float)c[0]!, (float)c[1]!, (float)c[2]!, (float)c[3]!),
            WakeLockTime = (int)j["wakeLockTime"]!,
            SmallIcon = (string)j["smallIcon"]!,
            LargeIcon = (string)j["largeIcon"]!,
            Sound = (string)j["sound"]!,
            UserInfo = (string?)j["userInfo"],
        };
    }

    private static void ResetStatics()
    {
        s_pending = null;
        s_nextDue = DateTime.MaxValue;
        s_reportedMissing = false;
        IdLoadedHandler = null;
        Starting = null;
        Clock = TimeProvider.System;
        ProgramPath = Program;
    }
}
