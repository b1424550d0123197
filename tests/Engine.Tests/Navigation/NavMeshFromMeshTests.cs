using System.Numerics;
using Gorsel.Engine.Navigation;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Tests.Navigation;

/// <summary>Navigation meshes made from a model's triangle mesh: welded corners connect triangles, degenerate ones are dropped.</summary>
public sealed class NavMeshFromMeshTests : EngineTestBase
{
    // Two unit squares side by side, each its own four vertices (as a model splits them by UVs), two triangles each.
    private static Mesh TwoSquares(float seam = 0f)
    {
        var mesh = new Mesh("navmesh");
        mesh.SetVertices([
            new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1),
            new(1 + seam, 0, 0), new(2, 0, 0), new(2, 0, 1), new(1 + seam, 0, 1),
            new(5, 0, 5)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6, 8, 8, 8], 0);
        return mesh;
    }

    [Fact]
    public void TrianglesThatMeetAtWeldedCornersAreOneWalkableSurface()
    {
        NavMeshData nav = NavMeshData.FromMesh("stage", TwoSquares(seam: 0.0004f));
        var path = new NavMeshPath();

        Assert.Equal(4, nav.PolygonCount);
        Assert.True(nav.CalculatePath(new Vector3(0.2f, 0f, 0.5f), new Vector3(1.8f, 0f, 0.5f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void SquaresApartByMoreThanTheWeldAreNotConnected()
    {
        NavMeshData nav = NavMeshData.FromMesh("stage", TwoSquares(seam: 0.01f));
        var path = new NavMeshPath();

        nav.CalculatePath(new Vector3(0.2f, 0f, 0.5f), new Vector3(1.8f, 0f, 0.5f), path);

        Assert.NotEqual(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void AMeshWithoutTrianglesIsRefused()
    {
        var empty = new Mesh("navmesh");
        empty.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitX]);
        empty.SetTriangles([0, 1, 2], 0);

        var ex = Assert.Throws<ArgumentException>(() => NavMeshData.FromMesh("stage", empty));
        Assert.Contains("no triangle", ex.Message);
    }
}
