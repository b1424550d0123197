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
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"'{name}' is not a .png file name";
            return null;
        }
        return Framework.Tools.DataFolderPath.Resolve(name, persistentRoot, cacheRoot, out error);
    }
}
