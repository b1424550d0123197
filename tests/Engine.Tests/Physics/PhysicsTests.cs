/*
 * Checks ray casts against box colliders: reach, order of hits, layers, disabled colliders,
 * transformed boxes and degenerate rays. Box places a collider in the scene, and the queries
 * search the scene without being handed any collider, so each box a test adds takes part. The
 * alias is needed because inside this namespace the plain name Physics means the namespace itself.
 */
using System.Numerics;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using PhysicsQueries = Gorsel.Engine.Physics.Physics;

namespace Gorsel.Engine.Tests.Physics;

public sealed class PhysicsTests : EngineTestBase
{
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The box spans -1 to 1 on each axis, so from z = -10 its face is 9 away and a reach of 8.9
    /// falls short. A ray that starts inside hits at distance 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool, float> Rays => new()
    {
        // origin, direction, max distance, hits, distance
        { new Vector3(0, 0, -10), Vector3.UnitZ, 100f, true, 9f },
        { new Vector3(0, 0, -10), -Vector3.UnitZ, 100f, false, 0f },
        { new Vector3(0, 0, -10), Vector3.UnitZ, 8.9f, false, 0f },
        { new Vector3(3, 0, -10), Vector3.UnitZ, 100f, false, 0f },
        { new Vector3(0, 0, 0), Vector3.UnitZ, 100f, true, 0f },
        { new Vector3(0, 5, 0), -Vector3.UnitY, 100f, true, 4f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaysHitBoxesWithinTheirReach(Vector3 origin, Vector3 direction, float max, bool hits, float distance)
    {
        Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hits, PhysicsQueries.Raycast(new Ray(origin, direction), out RaycastHit hit, max));
        if (hits)
            Assert.Equal(distance, hit.Distance, 4);
    }

    [Fact]
    public void TheNearestHitOnAMaskedLayerWins()
    {
        var far = Box("far", new Vector3(0, 0, 10), Vector3.One);
        // Added after the far box, so creation order cannot explain why it comes first.
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(PhysicsQueries.Raycast(ray, out RaycastHit hit));
        Assert.Same(near, hit.Collider);
        // The unit box centred at z = 5 has its front face at 4.5, with the normal pointing back
        // at the ray.
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // The mask has every bit set but bit 3, which leaves out the near box's layer.
        Assert.True(PhysicsQueries.Raycast(ray, out hit, layerMask: ~(1 << 3)));
        Assert.Same(far, hit.Collider);
        var all = new List<RaycastHit>();
        Assert.Equal(2, PhysicsQueries.RaycastAll(ray, all));
        Assert.Same(near, all[0].Collider);

        // Covers both ways to take a collider out of queries: disabling the component and
        // deactivating its object.
        near.Enabled = false;
        far.SceneObject.SetActive(false);
        Assert.False(PhysicsQueries.Raycast(ray));
    }

    [Fact]
    public void BoxesTurnAndScaleWithTheirObject()
    {
        var box = Box("box", Vector3.Zero, Vector3.One);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Turned a quarter about y, the box's long side lies along z: 2 units from its centre.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out RaycastHit hit));
        Assert.Equal(8f, hit.Distance, 4);
        // The turned box reaches only 0.5 along x, so x = 0.6 misses; unturned it would reach 2
        // and be hit.
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(0.6f, 0, -10), Vector3.UnitZ)));
    }

    [Fact]
    public void ARayWithoutDirectionOrWithNaNMeetsNothing()
    {
        Box("box", Vector3.Zero, Vector3.One);
        // This origin lies straight in front of the box, so only the zero direction can cause the
        // miss.
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.Zero)));
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(float.NaN, 0, -5), Vector3.UnitZ)));
    }
}
