using System.Buffers.Binary;
using System.Text.Json;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Checks a glTF model's node graph before the glTF library reads it: a ".glb" container whose chunks lie inside
/// the file, at most <see cref="MaxNodes"/> nodes, each child of at most one parent and named by a valid index,
/// no node deeper than <see cref="MaxDepth"/>, and skins of at most <see cref="MaxJoints"/> existing joints. The
/// library's own validation walks every joint's ancestry through the whole node list, so a deep or huge graph
/// of a few kilobytes costs it minutes and hundreds of megabytes; the import's node paths grow with the depth
/// too. Work is linear in the file.
/// </summary>
public static class GltfPreflight
{
    /// <summary>Most nodes a model may have.</summary>
    public const int MaxNodes = 16384;

    /// <summary>Deepest a node may sit below its scene (a root is at depth 1).</summary>
    public const int MaxDepth = 128;

    /// <summary>Most joints a skin may have: what a skinned renderer takes.</summary>
    public const int MaxJoints = Gorsel.Engine.Rendering.SkinnedMeshRenderer.MaxBones;

    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;

    /// <summary>
    /// Checks the file at <paramref name="full"/>; with <paramref name="contentRoot"/> also that the files it
    /// names stay inside that folder (<see cref="GltfUris"/>).
    /// </summary>
    /// <exception cref="BuildException">Names <paramref name="display"/> and what is wrong.</exception>
    public static void Check(string full, string display, string? contentRoot = null)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(full);
        }
        catch (IOException ex)
        {
            throw new BuildException($"{display}: cannot be read ({ex.Message})", ex);
        }
        ReadOnlyMemory<byte> json = file;
        if (file.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic)
            json = JsonOfContainer(file, display);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{display}: not a readable glTF model ({ex.Message})", ex);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new BuildException($"{display}: not a readable glTF model (the document is not an object)");
            CheckNodes(doc.RootElement, display);
            if (contentRoot != null)
                GltfUris.Check(doc.RootElement, full, contentRoot, display);
        }
    }

    private static ReadOnlyMemory<byte> JsonOfContainer(byte[] file, string display)
    {
        if (file.Length < 20)
            throw new BuildException($"{display}: the .glb container is cut short");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        uint chunk = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        if (length > file.Length || chunk > file.Length - 20 || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)) != JsonChunk)
            throw new BuildException($"{display}: the .glb container's lengths or first chunk do not match the file ({file.Length} bytes)");
        return file.AsMemory(20, (int)chunk);
    }

    private static void CheckNodes(JsonElement root, string display)
    {
        int count = Count(root, "nodes");
        if (count > MaxNodes)
            throw new BuildException($"{display}: the model has {count} nodes (at most {MaxNodes})");
        var parent = new int[count];
        Array.Fill(parent, -1);
        var children = new List<int>[count];
        if (count > 0)
        {
            int n = 0;
            foreach (var node in root.GetProperty("nodes").EnumerateArray())
            {
                var list = children[n] = [];
                if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
                {
                    foreach (var kid in kids.EnumerateArray())
                    {
                        int child = Index(kid, count, display, $"node {n} names a child");
                        if (parent[child] >= 0 || child == n)
                            throw new BuildException($"{display}: node {child} is a child of more than one node, or of itself");
                        parent[child] = n;
                        list.Add(child);
                    }
                }
                n++;
            }
        }
        // Depth from every root, without recursion; a node never reached from a root sits on a cycle.
        var depth = new int[count];
        var stack = new Stack<int>();
        for (int i = 0; i < count; i++)
        {
            if (parent[i] >= 0)
                continue;
            depth[i] = 1;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int at = stack.Pop();
                foreach (int child in children[at])
                {
                    depth[child] = depth[at] + 1;
                    if (depth[child] > MaxDepth)
                        throw new BuildException($"{display}: node {child} lies {depth[child]} levels deep (at most {MaxDepth})");
                    stack.Push(child);
                }
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (depth[i] == 0)
                throw new BuildException($"{display}: node {i} is its own ancestor");
        }
        if (root.TryGetProperty("skins", out var skins) && skins.ValueKind == JsonValueKind.Array)
        {
            int s = 0;
            foreach (var skin in skins.EnumerateArray())
            {
                if (skin.ValueKind == JsonValueKind.Object && skin.TryGetProperty("joints", out var joints) && joints.ValueKind == JsonValueKind.Array)
                {
                    if (joints.GetArrayLength() > MaxJoints)
                        throw new BuildException($"{display}: skin {s} has {joints.GetArrayLength()} joints (at most {MaxJoints})");
                    foreach (var joint in joints.EnumerateArray())
                        Index(joint, count, display, $"skin {s} names a joint");
                }
                s++;
            }
        }
    }

    private static int Count(JsonElement root, string name) =>
        root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array ? list.GetArrayLength() : 0;

    private static int Index(JsonElement value, int count, string display, string what)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int index) || index < 0 || index >= count)
            throw new BuildException($"{display}: {what} that does not exist ({value.GetRawText()})");
        return index;
    }
}
