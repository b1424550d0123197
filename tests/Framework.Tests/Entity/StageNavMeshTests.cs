/*
 * Checks that loading a model path makes its mesh named "navmesh" the active navigation mesh, and
 * that unloading releases both the mesh and the model. The constructor commits a package with two
 * models built from one square floor, and only the first carries it under the expected name. The
 * active mesh is static state, so Dispose unloads it before the resource scope is torn down.
 */
using System.Numerics;
using System.Text;
using Framework.Entity;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Navigation;
using Gorsel.Engine.Rendering;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>The stage's navigation mesh taken from a model's mesh "navmesh".</summary>
public sealed class StageNavMeshTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public StageNavMeshTests()
    {
        var floor = new Mesh("navmesh");
        floor.SetVertices([new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4)]);
        // The winding makes the floor face up: for 0, 2, 1 the edges (4,0,4) and (4,0,0) have the
        // cross product (0,16,0).
        floor.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        var package = new PackageFixture(_scope);
        foreach (var (path, mesh) in new[] { ("navmesh/stage.glb", "navmesh"), ("navmesh/bare.glb", "ground") })
        {
            package.AddBundle(path + ".k", w =>
            {
                int main = w.AddMain(Path.GetFileName(path), AssetKind.Template, Encoding.UTF8.GetBytes("""{"name": "stage"}"""));
                w.AddSub(main, mesh, AssetKind.Mesh, MeshPayload.Encode(floor, readable: true));
            });
        }
        package.Commit();
    }

    public void Dispose()
    {
        StageNavMesh.Unload();
        _scope.Dispose();
    }

    /// <summary>
    /// A path may have a synchronous loader, an asynchronous one or neither; a missing one counts
    /// as 0, so the sum is the number of references held on the model.
    /// </summary>
    private static int Refs(string path)
    {
        LoaderPair? pair = LoaderFactory.Instance.GetPair<ModelMeshLoader>(path);
        return (pair?.syncLoader?.RefCount ?? 0) + (pair?.asyncLoader?.RefCount ?? 0);
    }

    [Fact]
    public void AModelsNavmeshMeshBecomesTheWalkableMeshUntilUnloaded()
    {
        Assert.True(StageNavMesh.Load("navmesh/stage.glb"));

        NavMeshData active = NavMesh.Active!;
        Assert.Equal(2, active.PolygonCount);
        Assert.True(active.SamplePosition(new Vector3(3f, 0.5f, 1f), 1f).Hit);
        Assert.Equal(1, Refs("navmesh/stage.glb"));

        StageNavMesh.Unload();

        Assert.Null(NavMesh.Active);
        Assert.True(active.IsDestroyed);
        Assert.Equal(0, Refs("navmesh/stage.glb"));
    }

    [Fact]
    public void AModelWithoutANavmeshMeshLeavesNoMeshAndSaysSo()
    {
        _scope.ExpectLog("has no mesh \"navmesh\"");
        Assert.False(StageNavMesh.Load("navmesh/bare.glb"));
        Assert.Null(NavMesh.Active);
    }
}
