/*
 * Checks how separate quads are merged into combined meshes below a root object. Quad builds the
 * sources, each with its own mesh, Combine merges them, and Combined collects the resulting
 * renderers for inspection. The tests cover grouping by material and by light map index, the space
 * the merged vertices are in, and the sources that must be passed over.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class StaticBatchingUtilityTests : EngineTestBase
{
    /// <summary>
    /// All materials share this one shader, so a split between them comes from the material itself.
    /// </summary>
    private static readonly Shader Plain = new("Test/Plain", "v", "f", [], [], RenderState.Opaque);

    /// <summary>
    /// The position is local to the parent. The default scale and offset of (1, 1, 0, 0) leaves
    /// light map coordinates as they are.
    /// </summary>
    private static MeshRenderer Quad(SceneObject parent, string name, Vector3 position, Material material, int lightmapIndex = -1, Vector4? scaleOffset = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = position;
        Mesh mesh = MeshPrimitives.CreateQuad(1f);
        // The second UV set is a copy of the first, covering 0 to 1, so that a light map scale and
        // offset has something to act on.
        mesh.SetUVs(1, mesh.Uv.ToArray());
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.LightmapIndex = lightmapIndex;
        r.LightmapScaleOffset = scaleOffset ?? new Vector4(1f, 1f, 0f, 0f);
        return r;
    }

    /// <summary>
    /// Finds results by name prefix and by sitting directly below the root. Starting from the
    /// enabled renderers means a combined one that was switched off would count as missing.
    /// </summary>
    private static List<MeshRenderer> Combined(SceneObject root) =>
        [.. Renderer.GetEnabled().OfType<MeshRenderer>().Where(r => r.Name.StartsWith(StaticBatchingUtility.CombinedPrefix, StringComparison.Ordinal) && r.Transform.Parent == root.Transform)];

    [Fact]
    public void OneMeshPerMaterialInTheRootsSpaceReplacesTheSources()
    {
        var root = new SceneObject("Piece");
        // A root far from the origin tells the spaces apart: vertices left in world space would
        // start at x = 100.5 instead of 0.5.
        root.Transform.Position = new Vector3(100f, 0f, 0f);
        Material stone = new(Plain) { Name = "stone" }, wood = new(Plain) { Name = "wood" };
        MeshRenderer a = Quad(root, "a", new Vector3(1f, 0f, 0f), stone), b = Quad(root, "b", new Vector3(3f, 0f, 0f), stone), c = Quad(root, "c", Vector3.Zero, wood);

        int made = StaticBatchingUtility.Combine([a.SceneObject, b.SceneObject, c.SceneObject], root);

        Assert.Equal(2, made);
        List<MeshRenderer> combined = Combined(root);
        Assert.Equal(["stone", "wood"], combined.Select(r => r.SharedMaterial!.Name).Order());
        Mesh stoneMesh = combined.Single(r => r.SharedMaterial == stone).GetComponent<MeshFilter>()!.SharedMesh!;
        // Two quads of 4 vertices and 6 indices each make 8 and 12. Their centres at x = 1 and x =
        // 3 with width 1 span 0.5 to 3.5.
        Assert.Equal(8, stoneMesh.VertexCount);
        Assert.Equal(12, stoneMesh.GetTriangles(0).Length);
        Assert.Equal(0.5f, stoneMesh.Vertices.ToArray().Min(v => v.X), 4);
        Assert.Equal(3.5f, stoneMesh.Vertices.ToArray().Max(v => v.X), 4);
        // The sources stop drawing, or the geometry would appear twice, but their objects live on.
        Assert.All([a, b, c], r => Assert.False(r.Enabled));
        Assert.False(a.SceneObject.IsDestroyed);
    }

    [Fact]
    public void EachLightMapEntryGetsItsOwnMeshWithTheScaleOffsetFoldedIntoTheSecondUvs()
    {
        var root = new SceneObject("Piece");
        Material stone = new(Plain) { Name = "stone" };
        // Scale 0.5 with offset (0.5, 0) maps u from 0..1 to 0.5..1 and v to 0..0.5.
        MeshRenderer a = Quad(root, "a", Vector3.Zero, stone, 3, new Vector4(0.5f, 0.5f, 0.5f, 0f));
        MeshRenderer b = Quad(root, "b", Vector3.One, stone, 4);

        StaticBatchingUtility.Combine([a.SceneObject, b.SceneObject], root);

        List<MeshRenderer> combined = Combined(root);
        Assert.Equal([3, 4], combined.Select(r => r.LightmapIndex).Order());
        MeshRenderer three = combined.Single(r => r.LightmapIndex == 3);
        // Once folded into the vertices, the scale and offset must go back to neutral, or it would
        // be applied a second time when drawing.
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), three.LightmapScaleOffset);
        Vector2[] uv2 = three.GetComponent<MeshFilter>()!.SharedMesh!.Uv2.ToArray();
        Assert.Equal(0.5f, uv2.Min(u => u.X), 4);
        Assert.Equal(1f, uv2.Max(u => u.X), 4);
        Assert.Equal(0.5f, uv2.Max(u => u.Y), 4);
    }

    [Fact]
    public void UnreadableMeshesAndDisabledRenderersAreLeftAlone()
    {
        var root = new SceneObject("Piece");
        Material stone = new(Plain) { Name = "stone" };
        MeshRenderer locked = Quad(root, "locked", Vector3.Zero, stone), off = Quad(root, "off", Vector3.Zero, stone);
        locked.GetComponent<MeshFilter>()!.SharedMesh!.UploadMeshData(markNoLongerReadable: true);
        off.Enabled = false;

        Assert.Equal(0, StaticBatchingUtility.Combine([locked.SceneObject, off.SceneObject], root));
        // With no combined mesh to stand in for it, a skipped source has to stay enabled, or it
        // would vanish from view.
        Assert.True(locked.Enabled);
        Assert.Empty(Combined(root));
    }
}
