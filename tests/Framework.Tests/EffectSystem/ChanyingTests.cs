/*
 * Builds a small skinned model with a chanying component and checks the copies it leaves behind.
 * Model sets up two meshes that share one raised bone; a test then sets the times on the trail,
 * starts it with jihuo or makes a single copy with chuxian, and runs frames. Live copies are read
 * from trail.Copies, and their baked meshes from the MeshFilter, because a copy and its mesh must
 * be destroyed together.
 */
using System.Numerics;
using Framework.EffectSystem;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.EffectSystem;

/// <summary>The afterimage trail: how many copies, where, how they fade, and that they and their meshes go.</summary>
public sealed class ChanyingTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly Material _material = new(new Shader("Test/VertexColor", "v", "f", [], [], RenderState.Opaque)) { Name = "afterimage" };

    public void Dispose() => _scope.Dispose();

    // A model with two skinned triangles on one bone each, the bone lifted by 1 so the pose differs from the mesh.
    private (chanying Trail, SkinnedMeshRenderer[] Meshes) Model()
    {
        var model = new SceneObject("model");
        var bone = new SceneObject("bone");
        bone.Transform.SetParent(model.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var meshes = new SkinnedMeshRenderer[2];
        for (int i = 0; i < meshes.Length; i++)
        {
            var mesh = new Mesh("skin" + i);
            mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
            mesh.SetTriangles([0, 1, 2], 0);
            mesh.SetBoneWeights([BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)]);
            mesh.SetBindPoses([Matrix4x4.Identity]);
            var obj = new SceneObject("skin" + i) { Layer = 10 };
            obj.Transform.SetParent(model.Transform, false);
            // The second mesh stands at x = 3, which lets a test tell from a copy's position which
            // mesh it came from.
            obj.Transform.LocalPosition = new Vector3(i * 3f, 0f, 0f);
            var renderer = obj.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.Bones = [bone.Transform];
            meshes[i] = renderer;
        }
        chanying trail = model.AddComponent<chanying>();
        trail.wangge = meshes;
        trail.chaizhi = _material;
        return (trail, meshes);
    }

    [Fact]
    public void ATrailMakesTheTruncatedNumberOfCopiesOfEachMesh()
    {
        var (trail, _) = Model();
        trail.shichang = 0.1f;
        trail.jiange = 0.03f;
        // A fade this long keeps the early copies alive through the 30 frames, so the count covers
        // the whole trail.
        trail.xiaosanshij = 10f;

        trail.jihuo();
        _scope.RunFrames(30);

        // 0.1 / 0.03 is 3.33, cut down to 3 copies for each mesh, and two meshes make 6.
        Assert.Equal(6, trail.Copies.Count);
        Assert.Equal(3, trail.Copies.Count(c => c.Transform.Position.X == 3f));
    }

    [Fact]
    public void ACopyIsTheFrozenPoseAtTheSourcesPlaceTurnedByTheOffset()
    {
        var (trail, meshes) = Model();
        meshes[1].Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        meshes[1].Transform.LocalScale = new Vector3(2f);
        trail.buzheng = new Vector3(0f, 15f, 0f);

        SceneObject copy = trail.chuxian(meshes[1]);

        Assert.Equal("yingzi", copy.Name);
        // Without a parent the copy stays where it was made while the model moves on.
        Assert.Null(copy.Transform.Parent);
        Assert.Equal((new Vector3(3f, 0f, 0f), 10), (copy.Transform.Position, copy.Layer));
        // The source's 30 degrees plus the 15 of buzheng give 45 about the y axis.
        Assert.Equal(45f, copy.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2f), copy.Transform.LocalScale);
        // The very same material must be used, not a clone of it.
        Assert.Same(_material, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Baked as posed: the bone lifts the triangle by 1.
        Mesh baked = trail.chuxian(meshes[0]).GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new Vector3(0f, 1f, 0f), baked.Vertices[0]);
    }

    [Fact]
    public void ACopyFadesToBlackOverItsTimeThenGoesWithItsMesh()
    {
        var (trail, _) = Model();
        trail.shichang = 0.02f;
        trail.jiange = 0.02f;
        trail.xiaosanshij = 0.5f;
        trail.jihuo();
        // The first copies are made inside the jihuo call, so one can be taken before a frame has
        // run. With shichang equal to jiange there is just one copy for each mesh.
        SceneObject copy = trail.Copies[0];
        Mesh mesh = copy.GetComponent<MeshFilter>()!.SharedMesh!;

        _scope.RunFrames(15);
        byte half = mesh.Colors[0].R;
        _scope.RunFrames(20);

        // Halfway through the fade the red channel should be near 127, half of 255; the range
        // leaves room for whole frames.
        Assert.InRange(half, 110, 140);
        // Alpha stays at 255: the copy darkens and does not turn transparent.
        Assert.Equal(255, mesh.Colors[2].A);
        Assert.True(copy.IsDestroyed && mesh.IsDestroyed);
        Assert.Empty(trail.Copies);
    }

    [Fact]
    public void WithoutAFadeTimeACopyGoesAtTheEndOfItsFrameUncoloured()
    {
        var (trail, _) = Model();
        trail.xiaosanshij = 0f;
        trail.jihuo();
        // A copy without a fade time is never listed in Copies, so it has to be found by its name.
        SceneObject first = SceneObject.Find("yingzi")!;
        Mesh mesh = first.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Empty(trail.Copies);

        _scope.RunFrame();

        Assert.True(first.IsDestroyed && mesh.IsDestroyed);
        Assert.Equal(0, mesh.Colors.Length);
    }

    [Fact]
    public void WithGameTimeStoppedNoCopiesAreMadeAndNoneFade()
    {
        var (trail, _) = Model();
        trail.xiaosanshij = 0.5f;
        trail.jihuo();
        // These frames let the fade write its vertex colours, which the comparison of levels below
        // needs.
        _scope.RunFrames(3);
        Time.TimeScale = 0f;
        int made = trail.Copies.Count;
        byte level = trail.Copies[0].GetComponent<MeshFilter>()!.SharedMesh!.Colors[0].R;

        _scope.RunFrames(30);

        Assert.Equal(made, trail.Copies.Count);
        Assert.Equal(level, trail.Copies[0].GetComponent<MeshFilter>()!.SharedMesh!.Colors[0].R);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void DisablingTheTrailTakesItsUnfadedCopiesAndTheirMeshesAlong()
    {
        var (trail, _) = Model();
        trail.jihuo();
        _scope.RunFrames(5);
        // Both lists are snapshots, needed because disabling the trail empties Copies.
        var copies = trail.Copies.ToList();
        var meshes = copies.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!).ToList();

        trail.Enabled = false;
        _scope.RunFrame();

        // Guards the two checks below, which would pass on empty lists.
        Assert.NotEmpty(copies);
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        // More frames show that the trail, stopped partway, does not go on making copies.
        _scope.RunFrames(5);
        Assert.Empty(trail.Copies);
    }

    /// <summary>
    /// Zero, negative and tiny intervals are treated alike: at most one copy of a mesh in a frame,
    /// so neither a division by zero nor a burst of 0.1 / 0.0001 = 1000 copies can occur.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(0.0001f)]
    public void AnIntervalShorterThanAFrameMakesOneCopyAFrameEvenWithTwoTrails(float interval)
    {
        var (trail, _) = Model();
        trail.jiange = interval;
        trail.shichang = 0.1f;
        trail.xiaosanshij = 10f;

        trail.jihuo();
        // The second start must not run beside the first; two trails at once would give 16 copies
        // instead of 8.
        trail.jihuo();
        _scope.RunFrames(3);

        // Both meshes, one copy each in each of the four frames so far (the one of the call included).
        Assert.Equal(8, trail.Copies.Count);
    }

    [Fact]
    public void AnEmptyTrailMakesNothing()
    {
        var (trail, _) = Model();
        trail.wangge = [];
        trail.jihuo();
        _scope.RunFrames(5);
        Assert.Empty(trail.Copies);
    }

    [Fact]
    public void AClipEventJihuoReachesTheTrailBesideTheModelComponentWhichDeclinesIt()
    {
        var (trail, _) = Model();
        trail.shichang = 0.02f;
        trail.xiaosanshij = 10f;
        // ModelAux sits on the same object and declines the event; that must not keep the event
        // from reaching the trail.
        trail.SceneObject.AddComponent<global::Framework.Entity.ModelAux>();
        var clip = new AnimationClip("dash") { Length = 1f };
        // The event lies at 0.1 seconds in a one-second clip, so it fires once within the frames
        // run and gives one copy for each of the two meshes.
        var controller = new AnimatorController("c", [new AnimatorControllerLayer("Base Layer",
            [new AnimatorState("dash", clip, events: [new AnimationEvent(0.1f, "jihuo")])])], []);
        trail.SceneObject.AddComponent<Animator>().RuntimeAnimatorController = controller;

        _scope.RunFrames(10);

        Assert.Equal(2, trail.Copies.Count);
    }
}
