namespace Gorsel.Engine.Core;

/// <summary>
/// Where the game keeps its own data: the folder named by the environment variable GORSEL_DATA_DIR, else
/// $XDG_DATA_HOME/gorsel, else ~/.local/share/gorsel. Tests point it at a temporary folder with
/// <see cref="Application.SetDataDirectory"/>.
/// </summary>
internal static class DataFolders
{
    public const string DataDirectoryVariable = "GORSEL_DATA_DIR";

    private static string? s_override;

    public static string? Override
    {
        get => s_override;
        set => s_override = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>The data folder (not created here).</summary>
    public static string DataDirectory
    {
        get
        {
            if (s_override is not null)
                return s_override;
            string? fromEnvironment = Environment.GetEnvironmentVariable(DataDirectoryVariable);
            if (!string.IsNullOrEmpty(fromEnvironment))
                return Path.GetFullPath(fromEnvironment);
            return Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), "gorsel");
        }
    }

    /// <summary>The temporary-cache folder: "cache" inside an overridden data folder, else $XDG_CACHE_HOME/gorsel (~/.cache/gorsel).</summary>
    public static string CacheDirectory
    {
        get
        {
            if (s_override is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DataDirectoryVariable)))
                return Path.Combine(DataDirectory, "cache");
            return Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), "gorsel");
        }
    }

    private static string XdgFolder(string variable, string homeRelative)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore a relative path in these variables.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
            return value;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, homeRelative);
    }
}
