using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Lua;

/// <summary>
/// What scripts see of the engine's <see cref="Application"/>, under its name. The engine class is not
/// bound whole: its data-folder and package-path setters (and the version setter) would let a script
/// move where the game reads and writes its files, and its Quit would skip the game's own shut-down
/// (scripts quit through the toolkit's QuitApplication).
/// </summary>
[LuaBind("Gorsel.Engine.Core.Application")]
public static class ScriptApplication
{
    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string Platform => Application.Platform;

    /// <summary>True in a 64-bit process.</summary>
    public static bool Is64Bit => Application.Is64Bit;

    /// <summary>The game's version.</summary>
    public static string Version => Application.Version;

    /// <summary>The user's language as an English name, or "Unknown".</summary>
    public static string SystemLanguage => Application.SystemLanguage;

    /// <summary>The folder of the game's packaged, read-only content.</summary>
    public static string PackagePath => Application.PackagePath;

    /// <summary>The writable folder kept across runs.</summary>
    public static string PersistentDataPath => Application.PersistentDataPath;

    /// <summary>A writable folder for data that may be thrown away.</summary>
    public static string TemporaryCachePath => Application.TemporaryCachePath;

    /// <summary>True once a quit was accepted.</summary>
    public static bool IsQuitting => Application.IsQuitting;

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = value;
    }

    /// <summary>Seconds before the screen dims, or -1 (never) / -2 (system setting).</summary>
    public static int SleepTimeout
    {
        get => Application.SleepTimeout;
        set => Application.SleepTimeout = value;
    }

    /// <summary>Requested screen orientation.</summary>
    public static ScreenOrientation Orientation
    {
        get => Application.Orientation;
        set => Application.Orientation = value;
    }

    /// <summary>Opens an http(s) address in the user's browser; false for any other address.</summary>
    public static bool OpenUrl(string url) => Application.OpenUrl(url);
}
