using System.Globalization;
using System.Text;
using System.Text.Json;
using Framework.Network;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Tools;

/// <summary>
/// Touch telemetry: records one entry per finger stroke (its down and up samples) and posts them at a
/// fixed interval of real time as one "ClientTouchReport" JSON event to the address the scripts gave.
/// The document is written by a JSON writer, so the account id is escaped. Lives on
/// "__GameManagers__/RunOnce"; works in its frame step while enabled. Main thread.
/// </summary>
public sealed class TouchReport : Component
{
    /// <summary>Number of finger recorders.</summary>
    public const int fingerCount = 10;

    private static TouchReport? instance;
    private readonly List<TouchFingerInfo> fingerList = new(fingerCount);
    private readonly List<string> reportContent = [];
    private (string Uid, string Uuid, string Time)? _head;
    private int _headLength;
    private float lastReportTime;

    static TouchReport() => ResetRegistry.Register("TouchReport.Statics", static () =>
    {
        reportUrl = "";
        reportMaxPayload = 10240;
        reportIntervalTime = 60;
        started = false;
        _uid = "";
        instance = null;
    });

    /// <summary>Where reports are posted; reporting idles while it is empty.</summary>
    public static string reportUrl { get; private set; } = "";

    /// <summary>Size limit of a report, in characters of its collected text.</summary>
    public static int reportMaxPayload { get; private set; } = 10240;

    /// <summary>Seconds of real time between two posts.</summary>
    public static int reportIntervalTime { get; private set; } = 60;

    /// <summary>Whether reporting is switched on.</summary>
    public static bool started { get; private set; }

    /// <summary>The account id written into new reports.</summary>
    public static string _uid { get; private set; } = "";

    /// <summary>The one touch-report component, or null.</summary>
    public static TouchReport? Instance => instance;

    /// <summary>Sets the size limit of a report.</summary>
    public static void SetReportMaxPayload(int value) => reportMaxPayload = value;

    /// <summary>Sets the seconds between two posts.</summary>
    public static void SetReportTimeInterval(int value) => reportIntervalTime = value;

    /// <summary>
    /// (Re)starts reporting for the user to the address: the component on "__GameManagers__/RunOnce" is
    /// found or added (nothing when either object is missing), enabled, and given the id and address.
    /// </summary>
    public static void Start(string? uid, string? url)
    {
        Stop();
        if (instance is null || instance.IsDestroyed)
        {
            instance = null;
            SceneObject? managers = SceneObject.Find("__GameManagers__");
            Transform? runOnce = managers?.Transform.Find("RunOnce");
            if (runOnce is null)
            {
                EngineLog.Log("TOUCH: no __GameManagers__/RunOnce object; reporting stays off.");
                return;
            }
            instance = runOnce.SceneObject.GetComponent<TouchReport>() ?? runOnce.SceneObject.AddComponent<TouchReport>();
        }
        instance.Enabled = true;
        started = true;
        _uid = uid ?? "";
        reportUrl = url ?? "";
    }

    /// <summary>Disables the component (keeping what it collected) and clears the user id.</summary>
    public static void Stop()
    {
        if (instance is not null && !instance.IsDestroyed)
            instance.Enabled = false;
        started = false;
        _uid = "";
    }

    /// <summary>A new GUID, hyphenated lower case.</summary>
    public static string Uuid() => Guid.NewGuid().ToString("D");

    /// <summary>The local time as "yyyy:MM:dd HH:mm:ss:ffff".</summary>
    public static string GetCurrentTime() => DateTime.Now.ToString("yyyy:MM:dd HH:mm:ss:ffff", CultureInfo.InvariantCulture);

    /// <summary>The size of the report collected so far, in characters.</summary>
    public int GetReportSize()
    {
        int size = _head is null ? 0 : _headLength;
        for (int i = 0; i < reportContent.Count; i++)
            size += reportContent[i].Length;
        return size;
    }

    /// <summary>The report document as it would be posted now (null when nothing was collected).</summary>
    public string? GetReportText()
    {
        if (_head is not { } head)
            return null;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(GetReportSize() + 256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteHead(w, head);
            w.WriteStartArray("finger_data");
            for (int i = 0; i < reportContent.Count; i++)
                w.WriteRawValue(reportContent[i], skipInputValidation: true);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        for (int i = 0; i < fingerCount; i++)
            fingerList.Add(new TouchFingerInfo());
        lastReportTime = Time.RealtimeSinceStartup;
        instance ??= this;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!started || reportUrl.Length == 0)
            return;
        int size = GetReportSize();
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = Input.GetTouch(i);
            if (touch.Phase is not (TouchPhase.Began or TouchPhase.Ended))
                continue;
            TouchFingerInfo? recorder = Recorder(touch.FingerId);
            if (recorder is null)
            {
                Recorder(-1)?.StartRecord(touch);
                continue;
            }
            if (_head is null)
            {
                _head = (_uid, Uuid(), GetCurrentTime());
                _headLength = HeadLength(_head.Value);
                reportContent.AddRange(recorder.StopRecord(touch));
            }
            else if (size <= reportMaxPayload)
            {
                List<string> entry = recorder.StopRecord(touch);
                reportContent.AddRange(entry);
            }
        }
        if (_head is not null && Time.RealtimeSinceStartup - lastReportTime >= reportIntervalTime)
            Post();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    private TouchFingerInfo? Recorder(int fingerId)
    {
        for (int i = 0; i < fingerList.Count; i++)
        {
            if (fingerList[i].id == fingerId)
                return fingerList[i];
        }
        return null;
    }

    private void Post()
    {
        string text = GetReportText()!;
        try
        {
            var request = new NetRequest("POST", reportUrl) { UploadBody = Encoding.UTF8.GetBytes(text), TimeoutSeconds = NetRequest.DefaultTimeoutSeconds };
            request.SetRequestHeader("Content-Type", "application/json");
            HttpModule? module = HttpModule.Instance;
            if (module is not null)
                module.getData(_ => request, null, 1, NetRequest.DefaultTimeoutSeconds);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.Log("TouchReport send post to " + NetRequest.SafeUrl(reportUrl) + " has exception: " + e.Message);
        }
        reportContent.Clear();
        _head = null;
        lastReportTime = Time.RealtimeSinceStartup;
    }

    private static void WriteHead(Utf8JsonWriter w, (string Uid, string Uuid, string Time) head)
    {
        w.WriteStartObject();
        w.WriteString("#account_id", head.Uid);
        w.WriteString("#distinct_id", "");
        w.WriteString("#type", "track");
        w.WriteString("#ip", "");
        w.WriteString("#uuid", head.Uuid);
        w.WriteString("#time", head.Time);
        w.WriteString("#event_name", "ClientTouchReport");
        w.WriteStartObject("properties");
    }

    private static int HeadLength((string Uid, string Uuid, string Time) head)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteHead(w, head);
            w.WriteStartArray("finger_data");
            w.Flush();
        }
        return Encoding.UTF8.GetCharCount(buffer.WrittenSpan);
    }
}
