using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;

namespace Framework.DebugTools;

/// <summary>
/// Records what a tester does in the user interface for automated UI tests: while a recording is open,
/// each button click the UI scripts report (<see cref="RecordClick"/>), each swipe they describe
/// (<see cref="SetActionInfo"/> then <see cref="DoRecordAction"/>) and each tap on nothing is stored with
/// a timestamp, the object's name and path and the normalised press and release positions. Clicks and
/// swipes go at once to "DebugWebGM.SendOperation_Usecase"; <see cref="stop"/> writes the recording as
/// JSON to "TempAutoRecord/auto_record_click.txt" in the data folder. Development builds only; main thread.
/// </summary>
[LuaBind]
public static class AutoRecordClick
{
    private const string Area = "DEBUG";

    /// <summary>The file name of a recording, without its ".txt".</summary>
    [LuaIgnore]
    public const string FileName = "auto_record_click";

    internal static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Set by <see cref="init"/>.</summary>
    public static bool isInit;

    /// <summary>A recording is open.</summary>
    public static bool isOpen;

    /// <summary>State of the pending action.</summary>
    public static ActionState currentState;

    /// <summary>The open recording, or null.</summary>
    public static AutoRecordSaveDate? savadata;

    private static readonly List<string> s_sideList = [];
    private static string s_userId = "";
    private static string s_serverId = "";

    static AutoRecordClick()
    {
        ResetRegistry.Register("AutoRecordClick", Reset);
    }

    private static void Reset()
    {
        isInit = false;
        isOpen = false;
        currentState = ActionState.None;
        savadata = null;
        s_sideList.Clear();
        s_userId = "";
        s_serverId = "";
        currentMouseDownPosX = currentMouseDownPosY = currentMouseUpPosX = currentMouseUpPosY = null;
        currentName = currentObjPath = null;
    }

    /// <summary>Last press x, formatted with six decimals.</summary>
    public static string? currentMouseDownPosX { get; set; }

    /// <summary>Last press y, formatted with six decimals.</summary>
    public static string? currentMouseDownPosY { get; set; }

    /// <summary>Last release x, formatted with six decimals.</summary>
    public static string? currentMouseUpPosX { get; set; }

    /// <summary>Last release y, formatted with six decimals.</summary>
    public static string? currentMouseUpPosY { get; set; }

    /// <summary>Name of the object of the pending action.</summary>
    public static string? currentName { get; set; }

    /// <summary>Path of the object of the pending action.</summary>
    public static string? currentObjPath { get; set; }

    /// <summary>The folder of the recording file: "TempAutoRecord" in the data folder.</summary>
    [LuaIgnore]
    public static string Folder => Path.Combine(Application.PersistentDataPath, "TempAutoRecord");

    /// <summary>The recording file.</summary>
    [LuaIgnore]
    public static string FilePath => Path.Combine(Folder, FileName + ".txt");

    /// <summary>The side list filled by <see cref="AppendRecord"/> (never written).</summary>
    [LuaIgnore]
    public static IReadOnlyList<string> SideList => s_sideList;

    /// <summary>Prepares recording: clears the pending object and puts the pointer sampler on the bootstrap object.</summary>
    public static void init()
    {
        if (!DevelopmentBuild.Allows(nameof(AutoRecordClick)))
            return;
        isInit = true;
        currentName = "";
        currentObjPath = "";
        if (Steward.Instance is { } steward && EngineObject.IsAlive(steward))
            EngineUtils.AddComponent<InputRecordCommponent>(steward.SceneObject);
    }

    /// <summary>Opens a recording once <see cref="init"/> ran and both ids are set; an earlier unstopped one is dropped.</summary>
    public static void open()
    {
        if (!isInit)
            return;
        ScriptCall.RunFile(LuaModule.RunningMainState, "Debug/AutoTest/AutoTestModule", Area);
        ScriptCall.CallGlobal(LuaModule.RunningMainState, "AutoTestModule.setShortId", Area);
        if (s_userId.Length == 0 || s_serverId.Length == 0 || s_serverId == " ")
        {
            EngineLog.Error("some id is null, open failed");
            return;
        }
        isOpen = true;
        savadata = new AutoRecordSaveDate { timestamp = httpGetTimeStamp("", ""), uid = s_userId, serverid = s_serverId };
    }

    /// <summary>Sets the user id.</summary>
    public static void setSuid(string? suid) => s_userId = suid ?? "";

    /// <summary>Sets the server id.</summary>
    public static void setServerid(string? serverid) => s_serverId = serverid ?? "";

    /// <summary>Describes the pending action (how scripts describe a swipe before <see cref="DoRecordAction"/>).</summary>
    public static void SetActionInfo(string? path, ActionState state, string? name)
    {
        currentName = name;
        currentObjPath = path;
        currentState = state;
    }

    /// <summary>Closes the recording; writes it when it has a user id, then forgets it.</summary>
    public static void stop()
    {
        isOpen = false;
        if (savadata is { } recording && recording.uid.Length > 0)
            WriteFile(recording);
        savadata = null;
    }

    /// <summary>While a recording is open, adds the text to the side list.</summary>
    public static void AppendRecord(string? str)
    {
        if (isOpen && str is not null)
            s_sideList.Add(str);
    }

    /// <summary>Records a click on the object: it becomes the pending action, stored 0.01 s of real time later.</summary>
    public static void RecordClick(Transform? tran)
    {
        if (!isOpen || tran is null)
            return;
        EngineLog.Log("RecordClick :" + tran);
        SetActionInfo(DebugHelper.GetHierarchyPath(tran), ActionState.Click, tran.SceneObject.Name);
        // Real time: in a paused game (time scale 0) the click must still be stored.
        if (Steward.Instance is { } steward && EngineObject.IsAlive(steward)
            && steward.SceneObject.GetComponent<InputRecordCommponent>() is { } sampler && sampler.SceneObject.ActiveInHierarchy)
            sampler.RecordSoon();
        else
            DoRecordAction();
    }

    /// <summary>Stores the pending action and sends it to the debug script; nothing without one.</summary>
    public static void DoRecordAction()
    {
        EngineLog.Log("DoRecordAction ");
        if (currentState == ActionState.None || !isOpen || savadata is null)
            return;
        ActionDate action = NewAction(currentState, currentState == ActionState.Swipe);
        savadata.usecase.Add(action);
        currentState = ActionState.None;
        currentObjPath = "";
        SendOperation_Usecase_Brisle(Serialize(action));
    }

    /// <summary>Stores a tap on nothing (press and release positions); it is not sent.</summary>
    public static void DoRecordAllExtra()
    {
        if (!isOpen || savadata is null)
            return;
        EngineLog.Log("DoRecordAllExtra ");
        savadata.usecase.Add(NewAction(currentState, withRelease: true));
    }

    /// <summary>Runs "Debug/Modules/DebugWebGM" and calls "DebugWebGM.SendOperation_Usecase" with the text.</summary>
    public static void SendOperation_Usecase_Brisle(string? writeStr)
    {
        ScriptCall.RunFile(LuaModule.RunningMainState, "Debug/Modules/DebugWebGM", Area);
        ScriptCall.CallGlobal(LuaModule.RunningMainState, "DebugWebGM.SendOperation_Usecase", Area, writeStr);
    }

    /// <summary>Whole seconds since 1970-01-01 UTC (rounded, halves to even), as decimal digits.</summary>
    public static string getLocalTimeStamp() =>
        ((long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Ignores its arguments: <see cref="getLocalTimeStamp"/>, also written to the engine log at error level.</summary>
    public static string httpGetTimeStamp(string? url, string? param)
    {
        try
        {
            string stamp = getLocalTimeStamp();
            EngineLog.Error(stamp);
            return stamp;
        }
        catch (ArgumentOutOfRangeException e)
        {
            EngineLog.Error(e.Message);
            return "";
        }
    }

    /// <summary>A screen position in pixels (from the bottom-left) as the normalised, six-decimal texts (x, y from the top).</summary>
    [LuaIgnore]
    public static (string X, string Y) Normalise(float pixelX, float pixelY, int screenWidth, int screenHeight)
    {
        float x = screenWidth > 0 ? pixelX / screenWidth : 0f;
        float y = screenHeight > 0 ? 1f - pixelY / screenHeight : 0f;
        return (x.ToString("0.000000", CultureInfo.InvariantCulture), y.ToString("0.000000", CultureInfo.InvariantCulture));
    }

    internal static (string X, string Y) NormaliseOnScreen(System.Numerics.Vector2 pixel)
    {
        int w = GameHost.Current?.Device.Width ?? 0;
        int h = GameHost.Current?.Device.Height ?? 0;
        return Normalise(pixel.X, pixel.Y, w, h);
    }

    private static ActionDate NewAction(ActionState state, bool withRelease)
    {
        var action = new ActionDate
        {
            action_timestamp = getLocalTimeStamp(),
            ui_name = currentName ?? "",
            ui_path = currentObjPath ?? "",
            type = state.ToString(),
        };
        action.focus.Add("[" + currentMouseDownPosX + "," + currentMouseDownPosY + "]");
        if (withRelease)
            action.focus.Add("[" + currentMouseUpPosX + "," + currentMouseUpPosY + "]");
        return action;
    }

    /// <summary>The action as one compact JSON object, members in their order.</summary>
    [LuaIgnore]
    public static string Serialize(ActionDate action)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, JsonOptions))
            WriteAction(writer, action);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The recording as one compact JSON object, members in their order.</summary>
    [LuaIgnore]
    public static string Serialize(AutoRecordSaveDate recording)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, JsonOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("timestamp", recording.timestamp);
            writer.WriteString("uid", recording.uid);
            writer.WriteString("serverid", recording.serverid);
            writer.WriteStartArray("usecase");
            foreach (ActionDate action in recording.usecase)
                WriteAction(writer, action);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteAction(Utf8JsonWriter writer, ActionDate action)
    {
        writer.WriteStartObject();
        writer.WriteString("action_timestamp", action.action_timestamp);
        writer.WriteString("ui_name", action.ui_name);
        writer.WriteString("ui_path", action.ui_path);
        writer.WriteStartArray("focus");
        foreach (string f in action.focus)
            writer.WriteStringValue(f);
        writer.WriteEndArray();
        writer.WriteString("type", action.type);
        writer.WriteEndObject();
    }

    private static void WriteFile(AutoRecordSaveDate recording)
    {
        string path = FilePath;
        EngineLog.Log("write autoRecord file path :" + path);
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllText(path, Serialize(recording));
            s_sideList.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("autoRecord Write error : " + e.Message);
        }
    }
}
