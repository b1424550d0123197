using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Gorsel.Engine.Core;

/// <summary>
/// The running application: its folders, platform, version and language, the screen settings the game
/// asks for (stored; a desktop window does not rotate or sleep), the quit request and opening web pages.
/// Main thread only, except the read-only facts.
/// </summary>
public static class Application
{
    static Application()
    {
        ResetRegistry.Register("Application.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary><see cref="SleepTimeout"/> value: never dim the screen.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: follow the system setting.</summary>
    public const int SystemSetting = -2;

    private const int DefaultFrameRate = 60;

    private static string? s_packagePath;
    private static string? s_version;

    /// <summary>Raised by <see cref="Quit"/>; any handler answering false refuses the quit.</summary>
    public static event Func<bool>? WantsToQuit;

    /// <summary>Raised once when a quit has been accepted, before the frame loop stops.</summary>
    public static event Action? Quitting;

    /// <summary>
    /// Raised when the system warns that memory runs low. A desktop gives no such warning, so tools and
    /// tests raise it (<see cref="RaiseLowMemory"/>).
    /// </summary>
    public static event Action? LowMemory;

    /// <summary>The folder of the game's packaged, read-only content (default: the executable's folder).</summary>
    public static string PackagePath
    {
        get => s_packagePath ?? AppContext.BaseDirectory;
        set => s_packagePath = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>The user data folder that holds the preferences and the persistent and cache folders; not created here.</summary>
    public static string DataDirectory => DataFolders.DataDirectory;

    /// <summary>The writable folder kept across runs (see <see cref="SetDataDirectory"/>); created on first use.</summary>
    public static string PersistentDataPath => Created(DataFolders.DataDirectory);

    /// <summary>A writable folder for data that may be thrown away; created on first use.</summary>
    public static string TemporaryCachePath => Created(DataFolders.CacheDirectory);

    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string Platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>True in a 64-bit process.</summary>
    public static bool Is64Bit => Environment.Is64BitProcess;

    /// <summary>The game's version: the entry assembly's version (major.minor.build) unless set.</summary>
    public static string Version
    {
        get => s_version ??= Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";
        set => s_version = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The user's language as an English name ("English", "Thai", "ChineseSimplified", …), or "Unknown".</summary>
    public static string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = DefaultFrameRate;

    /// <summary>Requested screen orientation (stored only).</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;

    /// <summary>Whether automatic rotation may turn to portrait (stored only).</summary>
    public static bool AutorotateToPortrait { get; set; } = true;

    /// <summary>Whether automatic rotation may turn to portrait upside down (stored only).</summary>
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    /// <summary>Whether automatic rotation may turn to landscape left (stored only).</summary>
    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    /// <summary>Whether automatic rotation may turn to landscape right (stored only).</summary>
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/> (stored only).</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>
    /// How the device reaches the internet. A desktop cannot tell carrier data from a local network, so
    /// this is a setting (default: local-area network) that tools and tests may change.
    /// </summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True once a quit was accepted; the frame loop stops after the current frame.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>
    /// The process exit code the executable returns after the frame loop: 0 unless something that
    /// decides the run's outcome (a start that could not reach the game) set another.
    /// </summary>
    public static int ExitCode { get; set; }

    /// <summary>
    /// Replaces starting the URL opener process (tests, and hosts that show web pages themselves): it is
    /// handed the opener's start information, the checked address as its only argument. Null (the
    /// default, and after the host's reset) starts the opener.
    /// </summary>
    public static Action<ProcessStartInfo>? ProcessStarter { get; set; }

    /// <summary>
    /// Asks to quit: every <see cref="WantsToQuit"/> handler is asked (any false refuses); when accepted,
    /// <see cref="IsQuitting"/> becomes true and <see cref="Quitting"/> is raised once. True when accepted.
    /// </summary>
    public static bool Quit()
    {
        if (IsQuitting)
            return true;
        Func<bool>? hooks = WantsToQuit;
        if (hooks is not null)
        {
            foreach (Delegate hook in hooks.GetInvocationList())
            {
                bool allowed;
                try
                {
                    allowed = ((Func<bool>)hook)();
                }
                catch (Exception e)
                {
                    // A failing hook cannot keep the application from quitting.
                    EngineLog.Exception(e);
                    allowed = true;
                }
                if (!allowed)
                    return false;
            }
        }
        IsQuitting = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        return true;
    }

    /// <summary>
    /// Opens an http or https address in the desktop's browser, through "xdg-open" ("open" on macOS) run
    /// directly with the address as its only argument, never through a shell. Any other address is refused
    /// with an error logged. True when the opener was started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebUrl(url, out Uri? uri))
        {
            string scheme = Uri.TryCreate(url?.Trim(), UriKind.Absolute, out Uri? parsed) ? parsed.Scheme : "none";
            EngineLog.Error($"APP: OpenUrl refused an address that is not http or https (scheme: {scheme}).");
            return false;
        }
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (ProcessStarter is not null)
                ProcessStarter(start);
            else
                Process.Start(start)?.Dispose();
            return true;
        }
        catch (Win32Exception e)
        {
            EngineLog.Error($"APP: cannot start {start.FileName} to open a web page: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether the text is an absolute http or https address with a host, the only kind <see cref="OpenUrl"/> opens.</summary>
    public static bool IsWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed) ||
            (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>Raises <see cref="LowMemory"/> on the calling (main) thread; a failing handler is logged and the rest still run.</summary>
    public static void RaiseLowMemory()
    {
        Action? handlers = LowMemory;
        if (handlers is null)
            return;
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>
    /// Points the data folder (persistent data, preferences, and a "cache" folder for temporary data) at
    /// <paramref name="path"/>, or back to the default with null. Pending preferences are written first.
    /// Meant for tests and tools.
    /// </summary>
    public static void SetDataDirectory(string? path)
    {
        Preferences.Unload();
        DataFolders.Override = path;
    }

    /// <summary>Back to the start-up state (the host's reset); the data folder override stays.</summary>
    internal static void Reset()
    {
        WantsToQuit = null;
        Quitting = null;
        LowMemory = null;
        IsQuitting = false;
        ExitCode = 0;
        TargetFrameRate = DefaultFrameRate;
        Orientation = ScreenOrientation.AutoRotation;
        AutorotateToPortrait = true;
        AutorotateToPortraitUpsideDown = true;
        AutorotateToLandscapeLeft = true;
        AutorotateToLandscapeRight = true;
        SleepTimeout = SystemSetting;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ProcessStarter = null;
    }

    internal static string LanguageName(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.Name))
            return "Unknown";
        string name = culture.Name;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        CultureInfo neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        string english = neutral.EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        return (paren > 0 ? english[..paren] : english).Replace(" ", "", StringComparison.Ordinal);
    }

    private static string Created(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
