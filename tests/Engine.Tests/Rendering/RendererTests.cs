/*
 * Pins down who owns what in mesh renderers and filters, along with the renderer's enabled list,
 * bounds and sorting layers. Reading the material or mesh property gives the component its own
 * copy, which takes the shared one's place and dies with the component, while the shared asset
 * lives on. The tests build their objects through one helper, then check identity with Same and
 * NotSame and lifetime with IsDestroyed after an immediate destroy.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class RendererTests : EngineTestBase
{
    private static Material NewMaterial(string name) => new(Shader.Diffuse) { Name = name };

    /// <summary>
    /// The triangle spans x -1 to 1, y 0 to 2 and z 0 to 1, numbers the bounds test depends on.
    /// With no materials passed, the renderer starts with zero slots.
    /// </summary>
    private static MeshRenderer NewRenderer(out SceneObject obj, params Material[] materials)
    {
        obj = new SceneObject("thing");
        var filter = obj.AddComponent<MeshFilter>();
        filter.SharedMesh = new Mesh([new(-1, 0, 0), new(1, 0, 0), new(0, 2, 1)], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void ReadingMaterialsMakesOneOwnedCopyPerSlotAndLeavesTheSharedOnesAlone()
    {
        Material a = NewMaterial("stone"), b = NewMaterial("moss");
        MeshRenderer renderer = NewRenderer(out _, a, b);

        Material first = renderer.Material!;
        first.SetColor("_Color", Color.Red);
        // Slot 0 already holds its instance from the read above, so this read copies only "moss";
        // a second copy of "stone" would break the count of 2 below.
        Material?[] all = renderer.Materials;

        Assert.Equal("stone (Instance)", first.Name);
        Assert.Same(first, all[0]);
        Assert.Equal("moss (Instance)", all[1]!.Name);
        Assert.Same(first, renderer.Material);
        Assert.Equal(2, renderer.OwnedMaterialCount);
        Assert.Equal(Color.White, a.GetColor("_Color"));
        // The instance has replaced the original in its slot, so the shared property now returns
        // the instance too.
        Assert.Same(first, renderer.SharedMaterial);
    }

    [Fact]
    public void TheRendererDestroysItsCopiesButNotTheSharedMaterials()
    {
        Material shared = NewMaterial("stone");
        MeshRenderer renderer = NewRenderer(out SceneObject obj, shared);
        Material instance = renderer.Material!;

        EngineObject.DestroyImmediate(obj);

        Assert.True(instance.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void AMaterialPutInBySettingIsNotOwnedOrCopiedAgain()
    {
        Material given = NewMaterial("given");
        MeshRenderer renderer = NewRenderer(out SceneObject obj);

        renderer.Material = given;
        // Setting only fills the slot. This read still makes a copy, and that copy, not the given
        // material, is what the renderer destroys.
        Material read = renderer.Material!;
        EngineObject.DestroyImmediate(obj);

        Assert.NotSame(given, read);
        Assert.False(given.IsDestroyed);
        Assert.True(read.IsDestroyed);
    }

    [Fact]
    public void AClonedRendererOwnsCopiesOfItsOriginalsInstances()
    {
        Material shared = NewMaterial("stone");
        MeshRenderer renderer = NewRenderer(out SceneObject obj, shared);
        Material instance = renderer.Material!;
        instance.SetColor("_Color", Color.Blue);

        SceneObject clone = SceneObject.Instantiate(obj);
        var cloned = clone.GetComponent<MeshRenderer>()!;
        // The original goes first: if the clone merely pointed at the same instance, its material
        // would now be destroyed.
        EngineObject.DestroyImmediate(obj);

        Material copy = cloned.SharedMaterial!;
        Assert.NotSame(instance, copy);
        Assert.False(copy.IsDestroyed);
        Assert.Equal(Color.Blue, copy.GetColor("_Color"));
        // The clone already owns this copy, so reading Material must not make another.
        Assert.Same(copy, cloned.Material);
        EngineObject.DestroyImmediate(clone);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void EmptySlotsGiveNoInstance()
    {
        MeshRenderer renderer = NewRenderer(out _);

        Assert.Null(renderer.Material);
        // Setting slot 2 of an empty renderer grows it to three slots and leaves 0 and 1 null.
        renderer.SetSharedMaterial(2, NewMaterial("late"));
        Assert.Equal(3, renderer.MaterialCount);
        Assert.Null(renderer.GetMaterial(1));
        Assert.Equal("late (Instance)", renderer.GetMaterial(2)!.Name);
        // An index past the last slot gives null instead of throwing.
        Assert.Null(renderer.GetMaterial(7));
    }

    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsAreListed()
    {
        MeshRenderer a = NewRenderer(out SceneObject objA), b = NewRenderer(out _);

        Assert.Equal(2, Renderer.GetEnabled().Count);
        a.Enabled = false;
        Assert.Equal([b], Renderer.GetEnabled());
        // Enabled again, so that the inactive object is the only reason for the renderer to be
        // missing from the next list.
        a.Enabled = true;
        objA.SetActive(false);
        Assert.Equal([b], Renderer.GetEnabled());
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Empty(Renderer.GetEnabled());
    }

    [Fact]
    public void WorldBoundsFollowTheObject()
    {
        MeshRenderer renderer = NewRenderer(out SceneObject obj);
        obj.Transform.Position = new Vector3(10, 0, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);

        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(1, 2, 1)), renderer.LocalBounds);
        // Scale comes first, then position: x -1 to 1 becomes -2 to 2 and then 8 to 12, y 0 to 2
        // becomes 0 to 4, and z 0 to 1 becomes 0 to 2.
        Assert.Equal(Bounds.FromMinMax(new Vector3(8, 0, 0), new Vector3(12, 4, 2)), renderer.Bounds);
        obj.GetComponent<MeshFilter>()!.SharedMesh = null;
        Assert.Equal(default, renderer.LocalBounds);
    }

    [Fact]
    public void SortingLayerNamesMapToIdsAndUnknownNamesToDefault()
    {
        int back = SortingLayer.Add("Background", beforeAll: true);
        int front = SortingLayer.Add("Front");
        MeshRenderer renderer = NewRenderer(out _);

        renderer.SortingLayerName = "Front";
        Assert.Equal(front, renderer.SortingLayerId);
        // A layer's id names it, while its value gives its place in the order: Default sits at 0,
        // a layer added before all others gets -1, and one added after gets 1.
        Assert.Equal(1, SortingLayer.GetLayerValue(front));
        Assert.Equal(-1, SortingLayer.GetLayerValue(back));
        renderer.SortingLayerName = "Nowhere";
        Assert.Equal(0, renderer.SortingLayerId);
        Assert.Equal("Default", renderer.SortingLayerName);
        // Adding a name that exists returns its id rather than making a second layer.
        Assert.Equal(front, SortingLayer.Add("Front"));
    }

    [Fact]
    public void AFilterCopiesItsMeshOnFirstWriteAccessAndDestroysTheCopy()
    {
        MeshRenderer renderer = NewRenderer(out SceneObject obj);
        var filter = obj.GetComponent<MeshFilter>()!;
        Mesh shared = filter.SharedMesh!;

        // The read itself makes the copy, before anything is written. The shared mesh has to be
        // fetched beforehand to have something to compare with.
        Mesh own = filter.Mesh!;
        own.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        Assert.Equal(new Vector3(1, 0, 0), shared.Vertices[1]);
        EngineObject.DestroyImmediate(obj);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }
}
