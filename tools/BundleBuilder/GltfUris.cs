using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Checks the external files a glTF model names (the "uri" of its buffers and images) before anything is read:
/// an embedded "data:" URI passes; any other URI must be a relative reference that stays inside the content
/// folder, so a model cannot pull a file from elsewhere on the building machine into a bundle.
/// </summary>
public static class GltfUris
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>Refuses a model at <paramref name="full"/> whose URIs leave <paramref name="contentRoot"/> (a full path).</summary>
    /// <exception cref="BuildException">A URI is absolute, has a scheme other than "data:", or resolves outside the folder.</exception>
    public static void Check(string full, string contentRoot, string display)
    {
        JsonNode? root = ReadJson(full, display);
        string folder = Path.GetDirectoryName(Path.GetFullPath(full))!;
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        foreach (string list in new[] { "buffers", "images" })
        {
            if (root?[list] is not JsonArray items)
                continue;
            foreach (JsonNode? item in items)
            {
                if (item?["uri"] is not JsonValue value || !value.TryGetValue(out string? uri))
                    continue;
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

    // The JSON of a .gltf file, or the JSON chunk of a .glb; null when it is neither (the importer then says why).
    private static JsonNode? ReadJson(string full, string display)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (IOException e)
        {
            throw new BuildException($"{display}: cannot be read ({e.Message})", e);
        }
        ReadOnlySpan<byte> json = bytes;
        if (bytes.Length >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic)
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != JsonChunk || length > bytes.Length - 20)
                return null;
            json = bytes.AsSpan(20, (int)length);
        }
        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
