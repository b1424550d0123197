using Brisle.Binding;
using System.Globalization;
using System.Text;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework;

/// <summary>
/// The console log of development builds: a component on the bootstrap object that copies every
/// message of the engine log, with its stack trace, into a file named after the minute of start
/// ("console_log_Y_M_D__Hh_Mm.log" under the persistent folder's "log/console"), flushed at most
/// every 2 seconds of real time. A file left by an earlier run of the same minute is kept: the new
/// run takes the next free name. Its records (the newest <see cref="MaxRecords"/>) also feed the on-screen board.
/// </summary>
[LuaBind]
public sealed class OutLog : SingletonBehaviour<OutLog>
{
    static OutLog()
    {
        ResetRegistry.Register("OutLog.ResetStatics", ResetStatics);
    }

    private const string IgnoredMessage =
        "There are 2 audio listeners in the scene. Please ensure there is always exactly one audio listener in the scene.";

    private const float FlushIntervalSeconds = 2f;

    /// <summary>
    /// How many records each list keeps in memory: past this (and a tenth more) the oldest board records
    /// are dropped and the oldest unsaved ones are written to the file at once, so a long development
    /// session does not grow without bound and the file still gets every line.
    /// </summary>
    [LuaIgnore]
    public const int MaxRecords = 10_000;

    // Messages arrive on any thread: both record lists are only touched under this lock.
    private static readonly Lock s_recordsLock = new();
    private static readonly List<string> _logRecords = [];
    private static readonly List<string> _logTempRecords = [];
    private static float tStart;
    private static float tStart2;

    private readonly object _fileLock = new();
    private StreamWriter? _fileWriter;
    private float lastLogFlushTime;

    /// <summary>Full path of this run's console log file, or null before it is opened.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The board's current text, as <see cref="DisplayLogText"/> last built it.</summary>
    public string BoardText { get; private set; } = "";

    /// <summary>A copy of every record shown by the board (allocates).</summary>
    public static IReadOnlyList<string> LogRecords
    {
        get
        {
            lock (s_recordsLock)
                return _logRecords.ToArray();
        }
    }

    /// <summary>A copy of the records made by <see cref="LogError"/> and not yet saved to the file (allocates).</summary>
    public static IReadOnlyList<string> LogTempRecords
    {
        get
        {
            lock (s_recordsLock)
                return _logTempRecords.ToArray();
        }
    }

    /// <summary>The folder of the console log files.</summary>
    public static string LogFolder => FileUtils.GetDocumentPath() + "//log//console";

    /// <summary>The file name for a start at the given local time, without leading zeros.</summary>
    public static string FileNameFor(DateTime local) => string.Format(CultureInfo.InvariantCulture,
        "/console_log_{0}_{1}_{2}__{3}h_{4}m.log", local.Year, local.Month, local.Day, local.Hour, local.Minute);

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        string folder = LogFolder;
        Directory.CreateDirectory(folder);
        string path = FreePath(folder + FileNameFor(DateTime.Now));
        FilePath = Path.GetFullPath(path);
        _fileWriter = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read),
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        EngineLog.MessageReceived += HandleLog;
        Live = this;
        // The board's parts come from below this component; a development build without them gets a plain board.
        Board = SceneObject.GetComponentInChildren<LogBoard>(true);
        if (Board == null && Debug.isDebugBuild)
            Board = LogBoard.Create(Transform);
    }

    /// <summary>
    /// The console log: in a development build the one on the bootstrap object (made on first use); in a
    /// release build only one a scene carries, never a new one, so reading it makes no log file.
    /// </summary>
    public static new OutLog? Instance => Debug.isDebugBuild ? SingletonBehaviour<OutLog>.Instance : Live;

    /// <summary>The console log component that lives now, or null; reading it never creates one.</summary>
    [LuaIgnore]
    public static OutLog? Live { get; private set; }

    /// <summary>The on-screen board over these records, or null when there is none.</summary>
    public LogBoard? Board { get; private set; }

    /// <summary>Shows or hides the on-screen board; showing fills it at its slider's position.</summary>
    public void EnableLogBoard(bool on) => Board?.EnableLogBoard(on);

    /// <summary>Shows the board when hidden, hides it when shown.</summary>
    public void ToggleLogBoard() => Board?.ToggleLogBoard();

    /// <summary>Whether the on-screen board is shown.</summary>
    public bool IsLogBoardShown => Board?.IsShown ?? false;

    // A crashed run's log of the same minute is evidence: never overwrite it.
    private static string FreePath(string path)
    {
        if (!File.Exists(path))
            return path;
        string stem = path[..^".log".Length];
        for (int n = 2; ; n++)
        {
            string candidate = string.Format(CultureInfo.InvariantCulture, "{0}_{1}.log", stem, n);
            if (!File.Exists(candidate))
                return candidate;
        }
    }

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        if (message == IgnoredMessage)
            return;
        string record = "[[" + type + "] " + message;
        lock (s_recordsLock)
            AddBounded(_logRecords, record);
        lock (_fileLock)
        {
            if (_fileWriter == null)
                return;
            _fileWriter.WriteLine(record);
            _fileWriter.WriteLine(stackTrace);
            _fileWriter.WriteLine("#END\n");
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - lastLogFlushTime <= FlushIntervalSeconds)
            return;
        lastLogFlushTime = now;
        Flush();
    }

    /// <summary>Writes buffered lines to the file now.</summary>
    public void Flush()
    {
        lock (_fileLock)
            _fileWriter?.Flush();
    }

    /// <summary>Adds "[Error] " and the text to the board and to the records saved by <see cref="SaveTempLog"/> (past <see cref="MaxRecords"/> unsaved ones, the oldest are written at once).</summary>
    public static void LogError(string text)
    {
        string record = "[Error] " + text;
        string[]? spilled = null;
        lock (s_recordsLock)
        {
            AddBounded(_logRecords, record);
            _logTempRecords.Add(record);
            if (_logTempRecords.Count > MaxRecords + MaxRecords / 10)
            {
                // Too many unsaved records to keep: the oldest go to the file now rather than be lost.
                int n = _logTempRecords.Count - MaxRecords;
                spilled = _logTempRecords.GetRange(0, n).ToArray();
                _logTempRecords.RemoveRange(0, n);
            }
        }
        if (spilled is not null)
            Live?.WriteLines(spilled);
    }

    private void WriteLines(string[] records)
    {
        lock (_fileLock)
        {
            foreach (string record in records)
                _fileWriter?.WriteLine(record);
        }
    }

    // Trimmed in batches of a tenth, so each record costs amortized constant time. Under s_recordsLock.
    private static void AddBounded(List<string> records, string record)
    {
        records.Add(record);
        if (records.Count > MaxRecords + MaxRecords / 10)
            records.RemoveRange(0, records.Count - MaxRecords);
    }

    /// <summary>Marks the first timing point.</summary>
    public static void tSet() => tStart = Time.RealtimeSinceStartup;

    /// <summary>Marks the second timing point.</summary>
    public static void tSet2() => tStart2 = Time.RealtimeSinceStartup;

    /// <summary>Records the seconds since the first mark and the text.</summary>
    public static void tLog(string text) =>
        LogError(string.Format(CultureInfo.InvariantCulture, "T:{0:0.0000} {1}", Time.RealtimeSinceStartup - tStart, text));

    /// <summary>Records the seconds since the second mark and the text.</summary>
    public static void tLog2(string text) =>
        LogError(string.Format(CultureInfo.InvariantCulture, "T2:{0:0.0000} {1}", Time.RealtimeSinceStartup - tStart2, text));

    /// <summary>Writes every temporary record to the file, one line each, and forgets them.</summary>
    public void SaveTempLog()
    {
        string[] records;
        lock (s_recordsLock)
        {
            records = _logTempRecords.ToArray();
            _logTempRecords.Clear();
        }
        WriteLines(records);
    }

    /// <summary>Drops the records kept across instances, as a fresh process start has none.</summary>
    internal static void ResetStatics()
    {
        Live = null;
        ClearRecords();
    }

    /// <summary>Empties the board's records and the temporary records.</summary>
    public void ClearLogBoard()
    {
        ClearRecords();
        BoardText = "";
        Board?.ShowFromStart();
    }

    private static void ClearRecords()
    {
        lock (s_recordsLock)
        {
            _logRecords.Clear();
            _logTempRecords.Clear();
        }
    }

    /// <summary>
    /// Builds the board text for a position 0..1: up to 30 records starting at n × position (but
    /// no later than n − 15); errors and exceptions in red.
    /// </summary>
    public void DisplayLogText(float position)
    {
        lock (s_recordsLock)
            BoardText = BuildBoardText(_logRecords, position);
        Board?.DisplayLogText(position);
    }

    internal static string BuildBoardText(IReadOnlyList<string> records, float position)
    {
        var sb = new StringBuilder();
        LogBoardText.Compose(records, position, sb);
        return sb.ToString();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EngineLog.MessageReceived -= HandleLog;
        if (Live == this)
            Live = null;
        ClearRecords();
        lock (_fileLock)
        {
            _fileWriter?.Dispose();
            _fileWriter = null;
        }
        base.OnDestroy();
    }
}
