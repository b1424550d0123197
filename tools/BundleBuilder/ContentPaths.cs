namespace Gorsel.Tools.BundleBuilder;

/// <summary>Checks on content-relative paths.</summary>
public static class ContentPaths
{
    /// <summary>
    /// Normalises an authored relative path ("/" separators) and rejects one that is rooted, holds "..",
    /// "\\", ":" or NUL, or is empty: such a path could leave the content folder.
    /// </summary>
    public static string CheckRelative(string path, string file)
    {
        if (path.Length == 0 || path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Contains('\0') ||
            path.Split('/').Any(p => p is ".." or "." or ""))
            throw new BuildException($"{file}: the path '{path}' leaves the content folder or is not a plain relative path");
        return path;
    }

    /// <summary>Rejects a path with capitals where lookups lower-case it (it would never be found).</summary>
    public static void CheckLowerCase(string path, string file)
    {
        if (path.Any(char.IsUpper))
            throw new BuildException($"{file}: '{path}' must be lower case (assets are looked up by lower-case path)");
    }

    /// <summary>True when a full path lies inside a root folder (both full, without trailing separators).</summary>
    public static bool IsInside(string fullPath, string root) =>
        fullPath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
