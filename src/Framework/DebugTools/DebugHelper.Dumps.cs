using Brisle.Binding;
using System.Globalization;
using System.Text;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.DebugTools;

// The testers' dumps and the log viewer.
public static partial class DebugHelper
{
    /// <summary>Longest developer log file in bytes; later lines are dropped with one warning.</summary>
    [LuaIgnore]
    public const long MaxLogFileBytes = 64L * 1024 * 1024;

    private static readonly Lock s_logLock = new();
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static string? s_logFilePath;
    private static long s_logFileBytes;
    private static bool s_logFull;

    private static void ResetLogFile()
    {
        lock (s_logLock)
        {
            s_logFilePath = null;
            s_logFileBytes = 0;
            s_logFull = false;
        }
    }

    /// <summary>The developer log file of this process, or null before the first <see cref="LogToFile"/>.</summary>
    [LuaIgnore]
    public static string? LogFilePath
    {
        get
        {
            lock (s_logLock)
                return s_logFilePath;
        }
    }

    /// <summary>Forces a full garbage collection.</summary>
    public static void GCCShap() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

    /// <summary>Shows the in-game log viewer (the developer console's log board); nothing without one.</summary>
    public static void OpenDebugLogUI()
    {
        if (DevelopmentBuild.Allows(nameof(DebugHelper) + "." + nameof(OpenDebugLogUI)))
            Debug.developerConsoleVisible = true;
    }

    /// <summary>No effect.</summary>
    public static void GetAstcSupport()
    {
    }

    /// <summary>No effect.</summary>
    public static void SetLoadDelay(float delay)
    {
    }

    /// <summary>
    /// Saves the render texture as "{folder}/{name}.png" inside the data or cache folder (a relative folder
    /// lies under the data folder), creating the folder. A path outside, or a failed read or write, logs a
    /// warning and writes nothing. Development builds only; allocates the picture.
    /// </summary>
    public static void SaveRT(RenderTexture? rt, string? folder, string? name)
    {
        if (!DevelopmentBuild.Allows(nameof(DebugHelper) + "." + nameof(SaveRT)))
            return;
        if (rt is null || Renderers.Current is not { } renderer)
        {
            EngineLog.Warning("DEBUG: DebugHelper.SaveRT: no render texture or no renderer; nothing saved");
            return;
        }
        string? path = DataFolderPath.Resolve(string.IsNullOrEmpty(folder) ? name + ".png" : folder + "/" + name + ".png", out string? error);
        if (path is null)
        {
            EngineLog.Warning($"DEBUG: DebugHelper.SaveRT: {error}; nothing saved");
            return;
        }
        try
        {
            byte[] rgba = renderer.ReadPixels(rt.Bind(renderer), out int width, out int height);
            PngWriter.Save(path, rgba, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"DEBUG: DebugHelper.SaveRT: writing '{path}' failed: {e.Message}");
        }
        finally
        {
            renderer.SetRenderTarget(default);
        }
    }

    /// <summary>As <see cref="DumpCSVFile(string, string, string)"/> with each line followed by ",\n".</summary>
    public static void DumpCSVFile(string[]? lines, string? name, string? path)
    {
        var sb = new StringBuilder();
        if (lines is not null)
        {
            foreach (string line in lines)
                sb.Append(line).Append(",\n");
        }
        DumpCSVFile(sb.ToString(), name, path);
    }

    /// <summary>
    /// Writes "{path}/{name}_{yyyy-MM-dd}.csv" (name empty: "Dump"; path empty: "TestData" in the data
    /// folder), replacing a file of that name. The folder must exist inside the data or cache folder; a
    /// missing folder, an outside path or a failed write logs a warning and writes nothing. Development
    /// builds only.
    /// </summary>
    public static void DumpCSVFile(string? content, string? name, string? path)
    {
        if (!DevelopmentBuild.Allows(nameof(DebugHelper) + "." + nameof(DumpCSVFile)))
            return;
        string date = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string file = string.IsNullOrEmpty(name) ? "Dump_" + date + ".csv" : name + "_" + date + ".csv";
        string folder = string.IsNullOrEmpty(path) ? "TestData" : path;
        string? full = DataFolderPath.Resolve(folder + "/" + file, out string? error);
        if (full is null)
        {
            EngineLog.Warning($"DEBUG: DebugHelper.DumpCSVFile: {error}; nothing written");
            return;
        }
        if (!Directory.Exists(Path.GetDirectoryName(full)))
        {
            EngineLog.Warning($"DEBUG: DebugHelper.DumpCSVFile: the folder of '{full}' does not exist; nothing written");
            return;
        }
        try
        {
            AtomicFile.WriteAllText(full, content ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"DEBUG: DebugHelper.DumpCSVFile: writing '{full}' failed: {e.Message}");
        }
    }

    /// <summary>
    /// Appends <paramref name="content"/> and a line break to this process's developer log
    /// ("log/MMddHHmmss.log" in the app-data folder, chosen by the first call). Lines never interleave.
    /// A file stops growing at <see cref="MaxLogFileBytes"/>, with one warning. Write failures reach the
    /// caller. Any thread; development builds only.
    /// </summary>
    public static void LogToFile(string? content)
    {
        if (!DevelopmentBuild.Allows(nameof(DebugHelper) + "." + nameof(LogToFile)))
            return;
        byte[] bytes = Utf8NoBom.GetBytes((content ?? "") + "\n");
        bool warnFull = false;
        string path;
        lock (s_logLock)
        {
            if (s_logFilePath is null)
            {
                string folder = ResourceModule.GetAppDataPath() + "log";
                Directory.CreateDirectory(folder);
                s_logFilePath = folder + "/" + DateTime.Now.ToString("MMddHHmmss", CultureInfo.InvariantCulture) + ".log";
                s_logFileBytes = File.Exists(s_logFilePath) ? new FileInfo(s_logFilePath).Length : 0;
            }
            path = s_logFilePath;
            if (s_logFileBytes + bytes.Length > MaxLogFileBytes)
            {
                warnFull = !s_logFull;
                s_logFull = true;
            }
            else
            {
                using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                    stream.Write(bytes);
                s_logFileBytes += bytes.Length;
            }
        }
        if (warnFull)
            EngineLog.Warning($"DEBUG: DebugHelper.LogToFile: '{path}' reached {MaxLogFileBytes} bytes; later lines are dropped");
    }

    /// <summary>The names of the object and its ancestors, root first, joined by "/"; "" for none.</summary>
    public static string GetHierarchyPath(Transform? transform)
    {
        if (transform is null)
            return "";
        var sb = new StringBuilder(transform.SceneObject.Name);
        for (Transform? t = transform.Parent; t is not null; t = t.Parent)
            sb.Insert(0, '/').Insert(0, t.SceneObject.Name);
        return sb.ToString();
    }
}
