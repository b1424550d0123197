namespace Framework.Network;

/// <summary>
/// The files a web image cache writes in its folder: a picture named by the lower-case hex SHA-256 of its
/// key (<see cref="WebResourcesHelper.KeyFileName"/>), and that name with ".{guid}.tmp" while a write runs.
/// Clearing and pruning delete these and nothing else, so a folder shared with other files (or a folder
/// set wrongly) never loses them.
/// </summary>
internal static class WebCacheFiles
{
    private const int HashLength = 64;
    private const int GuidLength = 32;

    /// <summary>Whether <paramref name="name"/> (a file name without folder) is one the cache writes.</summary>
    public static bool IsCacheFileName(ReadOnlySpan<char> name)
    {
        if (name.Length == HashLength)
            return IsHex(name);
        // "<hash>.<guid>.tmp"
        return name.Length == HashLength + 1 + GuidLength + 4
            && IsHex(name[..HashLength])
            && name[HashLength] == '.'
            && IsHex(name.Slice(HashLength + 1, GuidLength))
            && name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    /// <summary>The cache's own files directly in <paramref name="folder"/>; none when it does not exist.</summary>
    public static FileInfo[] List(string folder)
    {
        var dir = new DirectoryInfo(folder);
        if (!dir.Exists)
            return [];
        return Array.FindAll(dir.GetFiles(), f => IsCacheFileName(f.Name));
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
                return false;
        }
        return true;
    }
}
