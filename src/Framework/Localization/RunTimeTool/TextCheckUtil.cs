using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Fonts;

namespace Framework.Localization.RunTimeTool;

/// <summary>
/// Paths, reason texts, object paths and record files of the text checker. Each manager writes into its
/// own folder "log/text_check_{time}" of the app-data folder. Main thread.
/// </summary>
public static class TextCheckUtil
{
    /// <summary>The part of an object path that is cut off: everything up to its last "UIRoot/".</summary>
    public const string CutTag = "UIRoot/";

    private static readonly JsonWriterOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static string? s_folder;
    private static string? s_recordFile;
    private static string? s_sheetFile;
    private static int s_pictureCount;

    static TextCheckUtil()
    {
        ResetRegistry.Register("TextCheckUtil.Paths", static () =>
        {
            s_folder = s_recordFile = s_sheetFile = null;
            s_pictureCount = 0;
        });
    }

    /// <summary>The log folder of the running manager, or null before <see cref="InitPath"/>.</summary>
    public static string? LogFolder => s_folder;

    /// <summary>The record file ("all(jsonFormat).txt" in the log folder).</summary>
    public static string? RecordFile => s_recordFile;

    /// <summary>A second path in the log folder ("all(xlsx).xlsx") that nothing writes.</summary>
    public static string? SheetFile => s_sheetFile;

    /// <summary>Picks a new log folder named by the local time.</summary>
    public static void InitPath()
    {
        string appData = ResourceModule.GetAppDataPath().TrimEnd('/');
        s_folder = appData + "/log/text_check_" + DateTime.Now.ToString("yyyy_MM_dd_HH_mm_ss", CultureInfo.InvariantCulture);
        s_recordFile = s_folder + "/all(jsonFormat).txt";
        s_sheetFile = s_folder + "/all(xlsx).xlsx";
        s_pictureCount = 0;
    }

    /// <summary>
    /// A new screenshot path in the log folder: the local time and a running number, so two batches in
    /// one second keep both pictures.
    /// </summary>
    public static string LOG_PNG_FILE_PATH
    {
        get
        {
            if (s_folder is null)
                InitPath();
            s_pictureCount++;
            return s_folder + "/" + DateTime.Now.ToString("yyyy_MM_dd_HH_mm_ss", CultureInfo.InvariantCulture)
                + "_" + s_pictureCount.ToString(CultureInfo.InvariantCulture) + ".PNG";
        }
    }

    /// <summary>The reason for a text that does not fit its box, or "" when the modes make it pass.</summary>
    public static string GetReasonTip(HorizontalWrapMode hMode, VerticalWrapMode vMode, bool heightNotEnough, bool widthNotEnough)
    {
        string s = vMode == VerticalWrapMode.Overflow ? "内容超框显示" : "内容被截断";
        const string tooWide = "内容超框显示，宽度不足 [宽度模式=Overflow，单行内容过长]";
        if (hMode == HorizontalWrapMode.Wrap)
            return heightNotEnough ? s + "，高度不够 [宽度模式=Wrap，内容过多时自动换行导致]" : "";
        string tooTall = s + "]，高度不够 [宽度模式=Overflow，内容主动换行过多]";
        return (heightNotEnough, widthNotEnough) switch
        {
            (true, false) => tooTall,
            (false, true) => tooWide,
            (true, true) => tooTall + tooWide,
            _ => "",
        };
    }

    /// <summary>The object's path from its root, cut after the last "UIRoot/".</summary>
    public static string GetCmpDir(Component? cmp)
    {
        if (cmp is null)
            return "";
        string path = Framework.DebugTools.DebugHelper.GetHierarchyPath(cmp.Transform);
        int at = path.LastIndexOf(CutTag, StringComparison.Ordinal);
        return at >= 0 ? path[(at + CutTag.Length)..] : path;
    }

    /// <summary>Appends one JSON line per pair of the batch to the record file, creating its folder.</summary>
    /// <exception cref="IOException">The append failed.</exception>
    public static void SaveNewRecord(IReadOnlyList<KeyValuePair<string, TextSet>> batch)
    {
        if (s_recordFile is null)
            InitPath();
        string time = DateTime.Now.ToString("yyyy:MM:dd:HH:mm:ss", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        foreach ((string text, TextSet set) in batch)
        {
            string pos = set.pos.X.ToString(CultureInfo.InvariantCulture) + "," + set.pos.Y.ToString(CultureInfo.InvariantCulture);
            foreach ((string path, string reason) in set.pathAndReason)
                sb.Append(Line(new SaveInfo { time = time, text = text, path = path, reason = reason, pos = pos })).Append('\n');
        }
        Directory.CreateDirectory(s_folder!);
        File.AppendAllText(s_recordFile!, sb.ToString(), new UTF8Encoding(false));
    }

    /// <summary>Writes the whole record (positions left empty) as the record file and returns its path; "" for an empty record.</summary>
    public static string SaveRecord(IReadOnlyDictionary<string, TextSet>? record)
    {
        if (record is null || record.Count == 0)
            return "";
        if (s_recordFile is null)
            InitPath();
        string time = DateTime.Now.ToString("yyyy:MM:dd:HH:mm:ss", CultureInfo.InvariantCulture);
        var lines = new List<string>();
        foreach ((string text, TextSet set) in record)
        {
            foreach ((string path, string reason) in set.pathAndReason)
                lines.Add(Line(new SaveInfo { time = time, text = text, path = path, reason = reason }));
        }
        Directory.CreateDirectory(s_folder!);
        File.Delete(s_recordFile!);
        Framework.Tools.AtomicFile.WriteAllText(s_recordFile!, string.Join("\n", lines));
        return s_recordFile!;
    }

    private static string Line(SaveInfo info)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, s_json))
        {
            writer.WriteStartObject();
            writer.WriteString("time", info.time);
            writer.WriteString("text", info.text);
            writer.WriteString("path", info.path);
            writer.WriteString("reason", info.reason);
            writer.WriteString("pos", info.pos);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
