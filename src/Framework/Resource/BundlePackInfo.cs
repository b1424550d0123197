namespace Framework.Resource;

/// <summary>
/// Reader of the pack-info file "bundle_pack_info.txt", which assigns assets to shared bundles.
/// A line beginning with "::" opens a group (the rest is the bundle name); the lines after it are
/// asset paths of that bundle, taken exactly as written; the first empty line ends the file.
/// </summary>
public static class BundlePackInfo
{
    /// <summary>The file name in the stores.</summary>
    public const string FileName = "bundle_pack_info.txt";

    /// <summary>Fills <paramref name="into"/> with asset path → bundle name; a later group wins for a repeated path.</summary>
    public static void Parse(string text, Dictionary<string, string> into)
    {
        string? group = null;
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOfAny(s_lineBreaks, start);
            if (end < 0)
                end = text.Length;
            string line = text.Substring(start, end - start);
            start = end + 1;
            if (end < text.Length && text[end] == '\r' && start < text.Length && text[start] == '\n')
                start++;

            if (line.Length == 0)
                return;
            if (line.StartsWith("::", StringComparison.Ordinal))
            {
                group = line.Substring(2);
                if (group.Length > 0 && !ResourceNames.CheckFromFile(group, FileName))
                    group = null;
                continue;
            }
            if (string.IsNullOrEmpty(group))
                continue;
            if (!ResourceNames.CheckFromFile(line, FileName))
                continue;
            into[line] = group;
        }
    }

    private static readonly char[] s_lineBreaks = { '\n', '\r' };
}
