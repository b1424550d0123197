using Brisle.Binding;
using System.Globalization;
using System.Numerics;
using System.Text;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework;

/// <summary>
/// The logging facade over the engine log: a message passes only when
/// <see cref="GameConfig.CurLogLevel"/> is at most its level (info 0, warning 1, error 2; 3 lets
/// nothing through). Plain lines carry the local time with milliseconds and the frame number:
/// "{0:HH:mm:ss.fff}-{1} {2}". Main thread.
/// </summary>
[LuaBind]
public static class Debug
{
    public const int LOG_LEVEL_LOG = 0;
    public const int LOG_LEVEL_WARNING = 1;
    public const int LOG_LEVEL_ERROR = 2;
    public const int LOG_LEVEL_RELEASE = 3;

    /// <summary>Format of plain lines: local time, frame number, message.</summary>
    public const string PlainLineFormat = "{0:HH:mm:ss.fff}-{1} {2}";

    private static bool Passes(int level) => GameConfig.CurLogLevel <= level;

    /// <summary>The plain line of a message at a given local time and frame.</summary>
    public static string FormatPlainLine(DateTime localTime, int frame, object? message) =>
        string.Format(CultureInfo.InvariantCulture, PlainLineFormat, localTime, frame, message);

    private static void Plain(object? message, EngineObject? context = null) =>
        EngineLog.Log(FormatPlainLine(DateTime.Now, Time.FrameCount, message), context);

    private static string Concat(object?[] values)
    {
        var sb = new StringBuilder();
        foreach (object? v in values)
            sb.Append(v);
        return sb.ToString();
    }

    /// <summary>A plain line (level 0).</summary>
    public static void Log(object? message)
    {
        if (Passes(LOG_LEVEL_LOG))
            Plain(message);
    }

    /// <summary>A plain line of the values concatenated (level 0).</summary>
    public static void Log(params object?[] values)
    {
        if (Passes(LOG_LEVEL_LOG))
            Plain(Concat(values));
    }

    /// <summary>A plain line (level 0).</summary>
    public static void LogInfo(object? message, EngineObject? context = null)
    {
        if (Passes(LOG_LEVEL_LOG))
            Plain(message, context);
    }

    /// <summary>A plain line of the values concatenated (level 0).</summary>
    public static void LogInfoCat(params object?[] values)
    {
        if (Passes(LOG_LEVEL_LOG))
            Plain(Concat(values));
    }

    /// <summary>A formatted plain line (level 0).</summary>
    public static void LogFormat(string format, params object?[] args)
    {
        if (Passes(LOG_LEVEL_LOG))
            Plain(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>A formatted plain line about an object (level 0).</summary>
    public static void LogFormat(EngineObject? context, string format, params object?[] args)
    {
        if (Passes(LOG_LEVEL_LOG))
            Plain(string.Format(CultureInfo.InvariantCulture, format, args), context);
    }

    /// <summary>A warning (level 1).</summary>
    public static void LogWarning(object? message, EngineObject? context = null)
    {
        if (Passes(LOG_LEVEL_WARNING))
            EngineLog.Warning(message?.ToString() ?? "", context);
    }

    /// <summary>A warning of the values concatenated (level 1).</summary>
    public static void LogWarningCat(params object?[] values)
    {
        if (Passes(LOG_LEVEL_WARNING))
            EngineLog.Warning(Concat(values));
    }

    /// <summary>A formatted warning (level 1).</summary>
    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (Passes(LOG_LEVEL_WARNING))
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>A formatted warning about an object (level 1).</summary>
    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args)
    {
        if (Passes(LOG_LEVEL_WARNING))
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, format, args), context);
    }

    /// <summary>An error (level 2).</summary>
    public static void LogError(object? message, EngineObject? context = null)
    {
        if (Passes(LOG_LEVEL_ERROR))
            EngineLog.Error(message?.ToString() ?? "", context);
    }

    /// <summary>An error of the values concatenated (level 2).</summary>
    public static void LogErrorCat(params object?[] values)
    {
        if (Passes(LOG_LEVEL_ERROR))
            EngineLog.Error(Concat(values));
    }

    /// <summary>A formatted error (level 2).</summary>
    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (Passes(LOG_LEVEL_ERROR))
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>A formatted error about an object (level 2).</summary>
    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args)
    {
        if (Passes(LOG_LEVEL_ERROR))
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args), context);
    }

    /// <summary>An exception with its stack (level 2).</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        if (Passes(LOG_LEVEL_ERROR))
            EngineLog.Exception(exception, context);
    }

    /// <summary>No effect.</summary>
    public static void Assert(bool condition, object? message = null)
    {
    }

    /// <summary>No effect.</summary>
    public static void AssertFormat(bool condition, string format, params object?[] args)
    {
    }

    /// <summary>A white line from <paramref name="start"/> to <paramref name="end"/> (world space) for this frame.</summary>
    public static void DrawLine(Vector3 start, Vector3 end) => DebugLines.Add(start, end, Color.White, 0f, true);

    /// <summary>A line in a colour for this frame.</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color) => DebugLines.Add(start, end, color, 0f, true);

    /// <summary>A line in a colour, kept for <paramref name="duration"/> seconds (0: this frame).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration) => DebugLines.Add(start, end, color, duration, true);

    /// <summary>A line in a colour for a time, hidden behind nearer objects or not (<paramref name="depthTest"/>).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) =>
        DebugLines.Add(start, end, color, duration, depthTest);

    /// <summary>A white line from <paramref name="start"/> along <paramref name="direction"/> (its length included) for this frame.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction) => DebugLines.Add(start, start + direction, Color.White, 0f, true);

    /// <summary>A ray in a colour for this frame.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color) => DebugLines.Add(start, start + direction, color, 0f, true);

    /// <summary>A ray in a colour, kept for <paramref name="duration"/> seconds.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration) =>
        DebugLines.Add(start, start + direction, color, duration, true);

    /// <summary>A ray in a colour for a time, with or without the depth test.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration, bool depthTest) =>
        DebugLines.Add(start, start + direction, color, duration, depthTest);

    /// <summary>Stops in an attached debugger, as a breakpoint would; nothing happens without one.</summary>
    public static void Break()
    {
        if (System.Diagnostics.Debugger.IsAttached)
            System.Diagnostics.Debugger.Break();
    }

    /// <summary>Stops in an attached debugger; nothing happens without one.</summary>
    public static void DebugBreak() => Break();

    /// <summary>Empties the developer console (the on-screen log board of development builds) and its records.</summary>
    public static void ClearDeveloperConsole() => OutLogOrNull()?.ClearLogBoard();

    /// <summary>Whether the developer console (the on-screen log board) is shown; setting shows or hides it.</summary>
    public static bool developerConsoleVisible
    {
        get => OutLogOrNull()?.IsLogBoardShown ?? false;
        set => OutLogOrNull()?.EnableLogBoard(value);
    }

    // The console log exists in development builds only; asking must not create one.
    private static OutLog? OutLogOrNull() => OutLog.Live;

    /// <summary>Environment variable that marks a development run of a release build ("1").</summary>
    public const string DevelopmentBuildVariable = "GORSEL_DEVELOPMENT_BUILD";

    /// <summary>
    /// Why the value of <see cref="DevelopmentBuildVariable"/> cannot be used, or null when it is unset, "0"
    /// or "1". Any other value ("true", an empty one) is a mistake to report: read as it stands it would
    /// quietly mean a release build.
    /// </summary>
    [LuaIgnore]
    public static string? DevelopmentBuildVariableProblem()
    {
        string? value = Environment.GetEnvironmentVariable(DevelopmentBuildVariable);
        return value is null or "0" or "1"
            ? null
            : $"{DevelopmentBuildVariable} must be 0 (release) or 1 (development build), or unset (got '{value}')";
    }

    private static bool? _isDebugBuild;

    static Debug()
    {
        ResetRegistry.Register("Debug.isDebugBuild", static () => _isDebugBuild = null);
    }

    /// <summary>
    /// Whether this is a development build: the game was compiled in the Debug configuration, or the
    /// variable <see cref="DevelopmentBuildVariable"/> is "1". Settable for tests.
    /// </summary>
    public static bool isDebugBuild
    {
        get => _isDebugBuild ??= DetectDebugBuild();
        internal set => _isDebugBuild = value;
    }

    private static bool DetectDebugBuild()
    {
        if (Environment.GetEnvironmentVariable(DevelopmentBuildVariable) == "1")
            return true;
        var configuration = System.Reflection.Assembly.GetEntryAssembly()?
            .GetCustomAttributes(typeof(System.Reflection.AssemblyConfigurationAttribute), false)
            .OfType<System.Reflection.AssemblyConfigurationAttribute>().FirstOrDefault();
        return configuration?.Configuration == "Debug";
    }
}
