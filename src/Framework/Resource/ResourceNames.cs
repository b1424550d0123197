namespace Framework.Resource;

/// <summary>
/// Rules for the relative names that come from outside the program (file lists, the pack info):
/// a name must stay under the root it is combined with.
/// </summary>
public static class ResourceNames
{
    /// <summary>
    /// Checks that <paramref name="name"/> is a relative, normalised path: not empty, not rooted,
    /// no "\\", ":" or NUL, and no empty, "." or ".." segment. Returns null when it is, else the reason.
    /// </summary>
    public static string? GetUnsafeReason(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "empty name";
        if (name.IndexOf('\0') >= 0)
            return "NUL character";
        if (name.IndexOf('\\') >= 0)
            return "backslash";
        if (name.IndexOf(':') >= 0)
            return "colon";
        if (name[0] == '/')
            return "rooted path";
        int start = 0;
        while (start <= name.Length)
        {
            int end = name.IndexOf('/', start);
            if (end < 0)
                end = name.Length;
            int length = end - start;
            if (length == 0)
                return "empty path segment";
            if (length == 1 && name[start] == '.')
                return "\".\" segment";
            if (length == 2 && name[start] == '.' && name[start + 1] == '.')
                return "\"..\" segment";
            start = end + 1;
        }
        return null;
    }

    /// <summary>True when <paramref name="name"/> is safe to combine with a root (see <see cref="GetUnsafeReason"/>).</summary>
    public static bool IsSafe(string? name) => GetUnsafeReason(name) == null;

    /// <summary>
    /// Checks a name read from the file <paramref name="source"/>; an unsafe one is logged with
    /// its reason and false is returned.
    /// </summary>
    internal static bool CheckFromFile(string name, string source)
    {
        string? reason = GetUnsafeReason(name);
        if (reason == null)
            return true;
        ResourceLog.Warning($"rejected name \"{Printable(name)}\" in {source}: {reason}");
        return false;
    }

    private static string Printable(string name) => name.Replace("\0", "\\0", StringComparison.Ordinal);
}
