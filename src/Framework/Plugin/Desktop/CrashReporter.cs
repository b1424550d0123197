using System.Globalization;
using System.Text.Json.Nodes;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Plugin.Desktop;

/// <summary>
/// The desktop's crash-reporting service: after <see cref="Init"/>, each reported exception becomes one
/// JSON file in "&lt;data&gt;/crash/" (written whole or not at all), with the user, scene, defaults and
/// scene data set before; the folder keeps the newest <see cref="MaxReports"/> reports. The application
/// key is kept only to know that the service was started: it reaches no log and no file. Main thread.
/// </summary>
public static class CrashReporter
{
    /// <summary>The most reports the folder keeps.</summary>
    public const int MaxReports = 50;

    /// <summary>The longest text of one field, in characters; longer ones are cut.</summary>
    public const int MaxFieldLength = 16384;

    private const string Area = "CRASH";

    private static bool s_initialised;
    private static string? s_channel, s_version, s_user;
    private static long s_delay;
    private static int s_type, s_logLevel;
    private static int s_sequence;
    private static readonly Dictionary<string, string> s_sceneData = [];

    static CrashReporter() => ResetRegistry.Register("CrashReporter.ResetStatics", ResetStatics);

    /// <summary>The folder of the reports.</summary>
    public static string Folder => Path.Combine(Application.PersistentDataPath, "crash");

    /// <summary>The user id put in later reports.</summary>
    public static string? UserId { get; set; }

    /// <summary>The scene id put in later reports.</summary>
    public static int SceneId { get; set; }

    /// <summary>The debug switch (a debug build's reports are marked).</summary>
    public static bool DebugMode { get; set; }

    /// <summary>Starts the service; the key itself is not kept.</summary>
    public static void Init(string? appKey)
    {
        s_initialised = true;
        EngineLog.Log($"{Area}: reporting started (key of {appKey?.Length ?? 0} characters); reports go to {Folder}");
    }

    /// <summary>The report type and log level.</summary>
    public static void ConfigReporter(int type, int logLevel)
    {
        s_type = type;
        s_logLevel = logLevel;
    }

    /// <summary>The defaults of later reports; null is none.</summary>
    public static void ConfigDefault(string? channel, string? version, string? user, long delay)
    {
        s_channel = channel;
        s_version = version;
        s_user = user;
        s_delay = delay;
    }

    /// <summary>The defaults as configured (channel, version, user, delay).</summary>
    public static (string? Channel, string? Version, string? User, long Delay) Defaults => (s_channel, s_version, s_user, s_delay);

    /// <summary>A key and value put in later reports.</summary>
    public static void AddSceneData(string key, string value) => s_sceneData[key] = value;

    /// <summary>Writes a report of a handled exception; the file's path, or null before <see cref="Init"/> or when it cannot be written (logged).</summary>
    public static string? ReportException(string? name, string? message, string? stackTrace)
    {
        if (!s_initialised)
        {
            EngineLog.Log($"{Area}: the report of '{Cut(name)}' was dropped: reporting was not started (Init)");
            return null;
        }
        var data = new JsonObject();
        foreach ((string key, string value) in s_sceneData)
            data[key] = Cut(value);
        var report = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["platform"] = Application.Platform,
            ["type"] = s_type,
            ["logLevel"] = s_logLevel,
            ["debug"] = DebugMode,
            ["delay"] = s_delay,
            ["channel"] = s_channel,
            ["version"] = s_version,
            ["user"] = s_user,
            ["userId"] = UserId,
            ["sceneId"] = SceneId,
            ["name"] = Cut(name),
            ["message"] = Cut(message),
            ["stackTrace"] = Cut(stackTrace),
            ["sceneData"] = data,
        };
        string folder = Folder;
        string file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
            $"crash_{DateTime.UtcNow:yyyyMMdd_HHmmss_fff}_{++s_sequence:D6}_{Guid.NewGuid():N}.json"));
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(file, report.ToJsonString());
            Trim(folder);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{Area}: the report of '{Cut(name)}' could not be written to {folder}: {e.Message}");
            return null;
        }
    }

    // Keeps the newest MaxReports reports; their names sort by time, then by their order in this run.
    private static void Trim(string folder)
    {
        string[] reports = Directory.GetFiles(folder, "crash_*.json");
        if (reports.Length <= MaxReports)
            return;
        Array.Sort(reports, StringComparer.Ordinal);
        for (int i = 0; i < reports.Length - MaxReports; i++)
            File.Delete(reports[i]);
    }

    private static string? Cut(string? text) => text is { Length: > MaxFieldLength } ? text[..MaxFieldLength] : text;

    private static void ResetStatics()
    {
        s_initialised = false;
        s_channel = s_version = s_user = null;
        s_delay = 0;
        s_type = s_logLevel = 0;
        s_sceneData.Clear();
        UserId = null;
        SceneId = 0;
        DebugMode = false;
    }
}
