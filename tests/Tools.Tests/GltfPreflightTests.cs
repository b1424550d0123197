/*
 * Writes small hostile .glb files and checks that GltfSource.Import turns each down with a
 * BuildException that starts with the model's name and states the fault. Models pairs a kind with
 * the expected text; the theory passes the kind to Make, which alters the JSON of a one-triangle
 * model and has Glb pack it into a binary container. Allocation is measured across the import, so
 * a refusal that comes only after heavy work fails too. The files live in a temporary directory
 * that Dispose deletes after each test.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

/// <summary>
/// Hostile glTF models of a few kilobytes: each is refused as a build error naming the file and the fault, without
/// the glTF library's validation walking a deep or huge node graph (minutes and hundreds of megabytes before).
/// </summary>
public sealed class GltfPreflightTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gorsel-gltf").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A number after the colon is the chain length for Make. Levels count from 1, so node 0 is on
    /// level 1 and node 128 on level 129, the first one past the limit.
    /// </summary>
    public static TheoryData<string, string> Models => new()
    {
        // A chain of 3,000 skinned nodes took the library 45 s and 584 MB to validate.
        { "chain:3000", "node 128 lies 129 levels deep (at most 128)" },
        { "cycle", "is its own ancestor" },
        { "shared", "is a child of more than one node" },
        { "many", "nodes (at most 16384)" },
        { "joint", "skin 0 names a joint that does not exist" },
        { "container", "the .glb container's lengths" },
        { "two-vertices", "the model cannot be imported (ArgumentException" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void AHostileModelIsABuildErrorNamingItsFault(string kind, string expected)
    {
        // The colon is replaced because Windows does not allow it in a file name.
        string file = Path.Combine(_dir, kind.Replace(':', '-') + ".glb");
        File.WriteAllBytes(file, Make(kind));
        // Counts this thread only, so tests running in parallel do not disturb it. The limit
        // below, 64 << 20, is 67,108,864 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<BuildException>(() => GltfSource.Import(file, "models/x.glb", "models/x.glb"));
        Assert.StartsWith("models/x.glb: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, $"{(GC.GetAllocatedBytesForCurrentThread() - before) >> 20} MiB");
    }

    private static byte[] Make(string kind)
    {
        // Three corners of three 4-byte floats make 36 bytes. Offset 12 is the second corner's x
        // and 28 (2 x 12 + 4) the third's y, giving (0,0,0), (1,0,0) and (0,1,0), which match the
        // accessor's min and max.
        var triangle = new byte[36];
        foreach (var (at, v) in new[] { (12, 1f), (28, 1f) })
            BinaryPrimitives.WriteSingleLittleEndian(triangle.AsSpan(at), v);
        var doc = JsonNode.Parse("""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteLength":36}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],"nodes":[{"mesh":0}]}
            """)!.AsObject();
        var nodes = new JsonArray();
        switch (kind.Split(':')[0])
        {
            case "chain":
                int length = int.Parse(kind.Split(':')[1]);
                for (int i = 0; i < length; i++)
                    nodes.Add(i + 1 < length ? new JsonObject { ["children"] = new JsonArray(i + 1) } : new JsonObject());
                nodes[0]!["mesh"] = 0;
                nodes[0]!["skin"] = 0;
                doc["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(1, 2, 3) });
                break;
            // Nodes 1 and 2 are each other's child while the scene lists only node 0, so a check
            // that walked from the scene's roots would miss the loop.
            case "cycle":
                nodes.Add(new JsonObject { ["mesh"] = 0 });
                nodes.Add(new JsonObject { ["children"] = new JsonArray(2) });
                nodes.Add(new JsonObject { ["children"] = new JsonArray(1) });
                break;
            // Node 2 hangs under both 0 and 1: no loop, but no longer a tree.
            case "shared":
                nodes.Add(new JsonObject { ["mesh"] = 0, ["children"] = new JsonArray(2) });
                nodes.Add(new JsonObject { ["children"] = new JsonArray(2) });
                nodes.Add(new JsonObject());
                doc["scenes"]![0]!["nodes"] = new JsonArray(0, 1);
                break;
            case "many":
                // The <= makes MaxNodes + 1 nodes, 16,385, just one too many.
                for (int i = 0; i <= GltfPreflight.MaxNodes; i++)
                    nodes.Add(new JsonObject());
                break;
            // The model has a single node, so joint 0 exists and joint 99 does not.
            case "joint":
                nodes.Add(new JsonObject { ["mesh"] = 0, ["skin"] = 0 });
                doc["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(0, 99) });
                break;
            // Two corners take 24 of the 36 bytes, so the sizes still hold but no triangle can be
            // formed. The fault shows up only as an exception during import, which must come out
            // as a build error too.
            case "two-vertices":
                nodes.Add(new JsonObject { ["mesh"] = 0 });
                doc["accessors"]![0]!["count"] = 2;
                break;
            // The "container" kind also lands here: its JSON is sound, and the damage is done
            // after packing.
            default:
                nodes.Add(new JsonObject { ["mesh"] = 0 });
                break;
        }
        doc["nodes"] = nodes;
        byte[] glb = Glb(Encoding.UTF8.GetBytes(doc.ToJsonString()), triangle);
        // Offset 12, right after the file header, holds the JSON chunk's length. Set to the whole
        // file's length, it makes a chunk that starts at byte 20 run past the end.
        if (kind == "container")
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)glb.Length);
        return glb;
    }

    private static byte[] Glb(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of four, as the container requires of chunks: 33 becomes 36, 32
        // stays. The binary part is not padded, so callers must pass a multiple of four, as the
        // 36-byte triangle is.
        int jsonLength = (json.Length + 3) & ~3;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonLength + 8 + bin.Length));
        w.Write((uint)jsonLength);
        w.Write(0x4E4F534Au);
        w.Write(json);
        // Pads with spaces, which JSON ignores after the document; zero bytes would not parse.
        for (int i = json.Length; i < jsonLength; i++)
            w.Write((byte)' ');
        w.Write((uint)bin.Length);
        w.Write(0x004E4942u);
        w.Write(bin);
        return ms.ToArray();
    }
}
