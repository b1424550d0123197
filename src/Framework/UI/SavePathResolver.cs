namespace Framework.UI;

/// <summary>
/// Resolves a file name given by a script for an image the game saves: it must end in ".png", may
/// not contain ".." segments, and must land inside the persistent or the cache folder (a relative
/// name goes under the persistent folder).
/// </summary>
public static class SavePathResolver
{
    /// <summary>
    /// The canonical full path for <paramref name="name"/>, or null with <paramref name="error"/>
    /// naming what was wrong.
    /// </summary>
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
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"'{name}' is not a .png file name";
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

    private static string Canonical(string root) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    private static bool IsUnder(string full, string root)
        => full.Length > root.Length + 1
        && full.StartsWith(root, StringComparison.Ordinal)
        && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
}
