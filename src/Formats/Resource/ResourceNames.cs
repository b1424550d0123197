namespace Framework.Resource;

/// <summary>
/// Rules for the relative names that come from outside the program (file lists, the pack info):
/// a name must stay under the root it is combined with.
/// </summary>
public static class ResourceNames
{
    /// <summary>
    /// Checks that <paramref name="name"/> is a relative, normalised path: not empty, not rooted,
    /// no "\\", ":" or control character, and no empty, "." or ".." segment. Returns null when it is,
    /// else the reason.
    /// </summary>
    public static string? GetUnsafeReason(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "empty name";
        if (name.IndexOf('\0') >= 0)
            return "NUL character";
        foreach (char c in name)
        {
            if (char.IsControl(c))
                return "control character";
        }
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

    /// <summary>
    /// True for the patch folder's own files, which no downloaded entry may overwrite: the version
    /// table, the full lists and the list's signature, the package version marker, the publisher key
    /// (read from the package only), the hidden-channel marker and any partial transfer ("*.temp") with
    /// its resume record ("*.temp.resume").
    /// </summary>
    public static bool IsPatchControlFile(string? name) =>
        name is PatchVersionFile or FullListFile or FullListZipFile or FullListSignatureFile or PackageVersionFile or PublisherKeyFile or ChannelMarkerFile ||
        (name != null && name.EndsWith(TempSuffix, StringComparison.Ordinal)) ||
        (name != null && name.EndsWith(ResumeRecordSuffix, StringComparison.Ordinal));

    /// <summary>The package's file list.</summary>
    public const string ListFile = "patch_info";

    /// <summary>The file server's folder of listed files, each stored under its MD5 text.</summary>
    public const string RepositoryFolder = "repo";

    /// <summary>The patch folder's version table.</summary>
    public const string PatchVersionFile = "patch_version";

    /// <summary>The saved, decoded full list.</summary>
    public const string FullListFile = "patch_info_full";

    /// <summary>The server list's bytes as downloaded.</summary>
    public const string FullListZipFile = "patch_info_full_zip";

    /// <summary>The publisher's signature of the server list, kept beside it.</summary>
    public const string FullListSignatureFile = FullListZipFile + ".sig";

    /// <summary>The package version marker.</summary>
    public const string PackageVersionFile = "package_version";

    /// <summary>
    /// The publisher's public key (PEM) in the application package, written by the bundle builder; never
    /// listed, never downloaded, never read from the patch folder.
    /// </summary>
    public const string PublisherKeyFile = "patch_public_key.pem";

    /// <summary>The hidden-channel marker file.</summary>
    public const string ChannelMarkerFile = "Lantern&Moss";

    /// <summary>Suffix of a partial transfer's side file.</summary>
    public const string TempSuffix = ".temp";

    /// <summary>Suffix of the resume record kept beside a partial transfer's side file.</summary>
    public const string ResumeRecordSuffix = TempSuffix + ".resume";

    /// <summary>The name with control characters shown as escapes, for log lines.</summary>
    internal static string Printable(string name)
    {
        bool plain = true;
        foreach (char c in name)
            plain &= !char.IsControl(c);
        if (plain)
            return name;
        var sb = new System.Text.StringBuilder(name.Length + 8);
        foreach (char c in name)
        {
            if (c == '\0')
                sb.Append("\\0");
            else if (char.IsControl(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }
}
