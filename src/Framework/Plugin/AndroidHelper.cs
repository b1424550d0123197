using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// The door to the platform's Java side: the bridge in use (<see cref="Bridge"/>, a desktop one that
/// finds no class unless a platform or a test puts in another), the cached class handles with their
/// "not supported" log lines, and the current activity that every plug-in call passes first. Main thread.
/// </summary>
public static class AndroidHelper
{
    /// <summary>The engine's Android player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.gorsel.engine.GorselPlayer";

    private const string NotSupported = "AndroidJavaClass Not Supported";

    private static IJavaBridge s_bridge = new DesktopJavaBridge();
    private static readonly Dictionary<string, JavaClass> s_cached = [];
    private static readonly HashSet<string> s_reportedMissing = [];

    static AndroidHelper() => ResetRegistry.Register("AndroidHelper.ResetStatics", ResetStatics);

    /// <summary>The Java bridge in use. Setting it forgets every cached class handle.</summary>
    public static IJavaBridge Bridge
    {
        get => s_bridge;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_bridge = value;
            s_cached.Clear();
            s_reportedMissing.Clear();
        }
    }

    /// <summary>The cached handle of the player class, looked up again while it is missing.</summary>
    public static JavaClass? JavaPlayerClass => GetCachedClass(PlayerClassName);

    /// <summary>The running activity, read from the player class on every access; null without one.</summary>
    public static object? CurrentActivity
    {
        get
        {
            JavaClass? player = JavaPlayerClass;
            return player is null ? null : s_bridge.GetStatic(player, "currentActivity");
        }
    }

    /// <summary>
    /// The handle of the class kept for the life of the process (or until <see cref="Bridge"/> changes),
    /// looked up on first use and again on each use while it is missing. A lookup that finds
    /// nothing logs "AndroidJavaClass Not Supported : NAME" ("AndroidJavaClass Not Supported" alone for the
    /// player class) as an error on a platform with Java; on a desktop, where no class exists, the same
    /// line is an information line, once per class.
    /// </summary>
    public static JavaClass? GetCachedClass(string className)
    {
        if (s_cached.TryGetValue(className, out JavaClass? cached))
            return cached;
        JavaClass? found = s_bridge.FindClass(className);
        if (found is null)
            ReportMissing(className);
        else
            s_cached[className] = found;
        return found;
    }

    /// <summary>
    /// Runs <paramref name="call"/> with a fresh handle of the class and releases the handle afterwards,
    /// also when the call throws. A class that does not exist is an error to the caller.
    /// </summary>
    public static T WithClass<T>(string className, Func<JavaClass, T> call)
    {
        JavaClass javaClass = s_bridge.FindClass(className) ?? throw MissingClass(className);
        try
        {
            return call(javaClass);
        }
        finally
        {
            s_bridge.Release(javaClass);
        }
    }

    /// <summary>
    /// The activity read through a fresh handle of the player class, released after the read; null when
    /// the player class is missing.
    /// </summary>
    public static object? ReadActivityFresh()
    {
        JavaClass? player = s_bridge.FindClass(PlayerClassName);
        if (player is null)
        {
            ReportMissing(PlayerClassName);
            return null;
        }
        try
        {
            return s_bridge.GetStatic(player, "currentActivity");
        }
        finally
        {
            s_bridge.Release(player);
        }
    }

    /// <summary>The error of a call into a class that does not exist.</summary>
    public static InvalidOperationException MissingClass(string className) =>
        new($"{NotSupported} : {className}");

    private static void ReportMissing(string className)
    {
        string line = className == PlayerClassName ? NotSupported : $"{NotSupported} : {className}";
        if (s_bridge.HasJava)
            EngineLog.Error(line);
        else if (s_reportedMissing.Add(className))
            EngineLog.Log($"{line} (no Java on {Application.Platform}; the plug-in calls answer with their fallbacks)");
    }

    private static void ResetStatics()
    {
        s_bridge = new DesktopJavaBridge();
        s_cached.Clear();
        s_reportedMissing.Clear();
    }
}
