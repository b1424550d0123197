/*
 * Checks the rules Mesh keeps between its vertices, per-vertex attributes and submesh triangle
 * lists. Most tests start from the same two-submesh quad, change or copy it, and then read back
 * both what should have changed and what should have stayed. Refused input is followed by a look
 * at the old data, because a failed setter must leave the mesh as it was.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class MeshTests : EngineTestBase
{
    /// <summary>
    /// Positions come first because attribute lengths and triangle indices are checked against the
    /// vertex count. The two triangles share the edge 0-2 but sit in separate submeshes, and vertex
    /// 2 is raised to z = 2 so the bounds have depth.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 2), new(-1, 1, 0)]);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        mesh.SetUVs(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        mesh.SetUVs(1, [new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f)]);
        mesh.SetColors([Color32.White, Color32.White, Color32.White, new Color32(255, 0, 0, 255)]);
        mesh.SetTriangles([0, 1, 2], 0);
        // Nothing sets SubMeshCount beforehand; giving triangles to submesh 1 is enough to make
        // the count 2.
        mesh.SetTriangles([0, 2, 3], 1);
        return mesh;
    }

    [Fact]
    public void SubmeshesKeepTheirOwnTrianglesInOneIndexList()
    {
        Mesh mesh = Quad();

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([0, 2, 3], mesh.GetTriangles(1).ToArray());
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles.ToArray());
        // Submesh 1 begins after the three indices of submesh 0 and holds three of its own.
        Assert.Equal((3, 3), mesh.GetSubMeshRange(1));
        mesh.SetTriangles([1, 2, 3], 0);
        Assert.Equal([1, 2, 3, 0, 2, 3], mesh.Triangles.ToArray());
        // Lowering the count cuts the last submesh's indices off the shared list and leaves
        // submesh 0 alone.
        mesh.SubMeshCount = 1;
        Assert.Equal([1, 2, 3], mesh.Triangles.ToArray());
    }

    [Fact]
    public void BoundsFollowThePositions()
    {
        Mesh mesh = Quad();

        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, -1, 0), new Vector3(1, 1, 2)), mesh.Bounds);
    }

    [Fact]
    public void ACopyIsReadableAndIndependentEvenOfAnUnreadableSource()
    {
        Mesh mesh = Quad();
        // Done before copying, so the copy has to get its data from a mesh whose own getters
        // already throw.
        mesh.UploadMeshData(markNoLongerReadable: true);

        var copy = new Mesh(mesh);
        copy.SetNormals([Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);

        Assert.False(mesh.IsReadable);
        Assert.Throws<InvalidOperationException>(() => mesh.Normals.Length);
        Assert.True(copy.IsReadable);
        Assert.Equal("quad", copy.Name);
        Assert.Equal(2, copy.SubMeshCount);
        // Channel 1 in SetUVs is read back as Uv2; channel 0 is Uv.
        Assert.Equal(new Vector2(0.5f, 0.5f), copy.Uv2[2]);
        Assert.Equal(new Color32(255, 0, 0, 255), copy.Colors[3]);
        // The source's normals cannot be read directly, so a second copy shows that changing the
        // first one did not reach them.
        Assert.Equal(Vector3.UnitZ, new Mesh(mesh).Normals[0]);
    }

    [Fact]
    public void ANewVertexCountDropsTheAttributesAndTriangles()
    {
        Mesh mesh = Quad();
        int version = mesh.Version;

        // Going from four vertices to three would leave index 3 pointing at nothing and the
        // attributes one entry too long, so they are emptied. The submesh count survives, with
        // both submeshes empty.
        mesh.SetVertices([Vector3.Zero, Vector3.One, Vector3.UnitX]);

        Assert.True(mesh.Version > version);
        Assert.Equal(0, mesh.Normals.Length);
        Assert.Equal(0, mesh.Uv.Length);
        Assert.Equal(0, mesh.Triangles.Length);
        Assert.Equal(2, mesh.SubMeshCount);
    }

    /// <summary>
    /// The quad has vertices 0 to 3, so 4 is the first index past the end and -1 the first before
    /// the start.
    /// </summary>
    public static TheoryData<int[], string> BadTriangles => new()
    {
        { [0, 1], "whole triangles" },
        { [0, 1, 4], "index 4" },
        { [0, -1, 2], "index -1" },
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void BadTrianglesAreRefusedWithTheReason(int[] triangles, string reason)
    {
        Mesh mesh = Quad();

        var error = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(triangles, 0));
        Assert.Contains(reason, error.Message);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles.ToArray());
    }

    [Fact]
    public void AttributesOfTheWrongLengthAreRefused()
    {
        Mesh mesh = Quad();

        Assert.Throws<ArgumentException>(() => mesh.SetNormals([Vector3.UnitZ]));
        // The array is also too short, but Assert.Throws wants the exact exception type, so the
        // channel has to be refused ahead of the length.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(2, [Vector2.Zero]));
        Assert.Equal(4, mesh.Normals.Length);
    }

    [Fact]
    public void RecalculatedNormalsFaceAlongTheWinding()
    {
        // The edges from vertex 0 are (1, 0, 0) and (0, 1, 0), and their cross product is (0, 0,
        // 1). Reversing the winding would give -Z.
        var mesh = new Mesh([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);

        mesh.RecalculateNormals();

        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitZ, n));
    }
}
