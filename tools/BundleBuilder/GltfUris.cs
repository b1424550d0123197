using System.Text.Json;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Checks the external files a glTF model names (the "uri" of its buffers and images) before anything is read:
/// an embedded "data:" URI passes; any other URI must be a relative reference that stays inside the content
/// folder, so a model cannot pull a file from elsewhere on the building machine into a bundle. Runs on the
/// document <see cref="GltfPreflight"/> has read.
/// </summary>
public static class GltfUris
{
    /// <summary>Refuses a model at <paramref name="full"/> whose URIs leave <paramref name="contentRoot"/> (a full path).</summary>
    /// <exception cref="BuildException">A URI is absolute, has a scheme other than "data:", or resolves outside the folder.</exception>
    public static void Check(JsonElement root, string full, string contentRoot, string display)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(full))!;
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        foreach (string list in new[] { "buffers", "images" })
        {
            if (!root.TryGetProperty(list, out JsonElement items) || items.ValueKind != JsonValueKind.Array)
                continue;
            foreach (JsonElement item in items.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out JsonElement value) || value.ValueKind != JsonValueKind.String)
                    continue;
                string uri = value.GetString()!;
                string? problem = Problem(uri, folder, rootFull);
                if (problem != null)
                    throw new BuildException($"{display}: the {list[..^1]} URI '{uri}' {problem}");
            }
        }
    }

    private static string? Problem(string uri, string folder, string contentRoot)
    {
        if (uri.StartsWith("data:", StringComparison.Ordinal))
            return null;
        string path = Uri.UnescapeDataString(uri);
        if (path.Contains(':') || path.Contains('\0') || path.Contains('\\'))
            return "is not a relative reference inside the content folder";
        if (path.StartsWith('/'))
            return "is absolute; it must stay inside the content folder";
        string target = Path.GetFullPath(Path.Combine(folder, path));
        if (!ContentPaths.IsInside(target, contentRoot))
            return "leaves the content folder";
        FileSystemInfo? link = new FileInfo(target).ResolveLinkTarget(returnFinalTarget: true);
        if (link != null && !ContentPaths.IsInside(Path.GetFullPath(link.FullName), contentRoot))
            return $"names a link to '{link.FullName}', outside the content folder";
        return null;
    }
}
