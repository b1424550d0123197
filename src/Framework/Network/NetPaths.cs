using Gorsel.Engine.Core;

namespace Framework.Network;

/// <summary>Checks of file paths and names that scripts hand to the network layer.</summary>
internal static class NetPaths
{
    /// <summary>
    /// The full path of <paramref name="path"/> when it lies inside the persistent data folder or the
    /// temporary cache folder; otherwise an <see cref="ArgumentException"/> naming the member.
    /// </summary>
    public static string InDataFolders(string? path, string member)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException($"{member}: the file path is empty.", nameof(path));
        string full = Path.GetFullPath(path);
        if (IsInside(full, Application.PersistentDataPath) || IsInside(full, Application.TemporaryCachePath))
            return full;
        throw new ArgumentException($"{member}: '{path}' is outside the data and cache folders.", nameof(path));
    }

    /// <summary>
    /// Checks that <paramref name="segment"/> is one plain path segment: no separator, not "." or "..",
    /// not rooted. Null and "" pass (callers treat them as "none").
    /// </summary>
    public static void CheckSegment(string? segment, string member, string what)
    {
        if (string.IsNullOrEmpty(segment))
            return;
        if (segment is "." or ".." || segment.IndexOfAny(['/', '\\', '\0']) >= 0 || Path.IsPathRooted(segment))
            throw new ArgumentException($"{member}: the {what} '{segment}' must be one plain name (no '/', '\\' or '..').", what);
    }

    private static bool IsInside(string full, string folder)
    {
        string root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
            root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}
