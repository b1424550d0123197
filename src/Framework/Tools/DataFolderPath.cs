namespace Framework.Tools;

/// <summary>
/// Resolves a file path given by a script for a file the game writes: it may not contain ".." segments
/// or a NUL character, and must land inside the persistent or the cache folder (a relative path goes
/// under the persistent folder). Any thread; allocates.
/// </summary>
public static class DataFolderPath
{
    /// <summary>The canonical full path for <paramref name="name"/>, or null with <paramref name="error"/> naming what was wrong.</summary>
    public static string? Resolve(string? name, string persistentRoot, string cacheRoot, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "the file name is empty";
            return null;
        }
        if (name.IndexOf('\0') >= 0)
        {
            error = "the file name contains a NUL character";
            return null;
        }
        string[] segments = name.Split('/', '\\');
        if (Array.IndexOf(segments, "..") >= 0)
        {
            error = $"'{name}' climbs out of its folder with '..'";
            return null;
        }
        string persistent = Canonical(persistentRoot);
        string cache = Canonical(cacheRoot);
        string full = Path.IsPathRooted(name) ? Path.GetFullPath(name) : Path.GetFullPath(Path.Combine(persistent, name));
        if (IsUnder(full, persistent) || IsUnder(full, cache))
            return full;
        error = $"'{name}' is outside the persistent and cache folders";
        return null;
    }

    /// <summary>
    /// As <see cref="Resolve(string?, string, string, out string?)"/> over the application's persistent
    /// and cache folders.
    /// </summary>
    public static string? Resolve(string? name, out string? error) =>
        Resolve(name, Gorsel.Engine.Core.Application.PersistentDataPath, Gorsel.Engine.Core.Application.TemporaryCachePath, out error);

    private static string Canonical(string root) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    private static bool IsUnder(string full, string root)
        => full.Length > root.Length + 1
        && full.StartsWith(root, StringComparison.Ordinal)
        && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
}
