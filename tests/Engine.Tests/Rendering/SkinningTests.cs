/*
 * Covers skinning from single vertex sums up to a drawn picture. Most tests build a small rig with
 * Bar and Rig, move a bone or the renderer, call BakeMesh and compare the baked vertices with
 * hand-worked positions. Others hand weights straight to SkinPartition, or send the mesh through
 * MeshPayload and back, with no scene involved. The last test draws the same hero before and after
 * a pose through Draw and compares the two pictures pixel by pixel.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>Skinned meshes: the CPU skinning sums, the renderer's bones and bake, bone chunks for the GPU, and the posed hero on the CPU renderer.</summary>
public sealed class SkinningTests : EngineTestBase
{
    // A two-bone bar along x: the left half on bone 0, the right half on bone 1, the middle shared.
    private static Mesh Bar()
    {
        var mesh = new Mesh("bar");
        mesh.SetVertices([new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);
        // The weights of a vertex sum to 1, so the middle vertex is the average of what bone 0 and
        // bone 1 make of it. The indices refer to positions in both the bind pose list and the
        // renderer's bone array.
        mesh.SetBoneWeights([BoneWeight.Single(0), new BoneWeight { BoneIndex0 = 0, BoneIndex1 = 1, Weight0 = 0.5f, Weight1 = 0.5f }, BoneWeight.Single(1)]);
        // Bone 1 sits at x = 1 when bound: its bind pose takes mesh space into its own.
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1f, 0f, 0f)]);
        return mesh;
    }

    /// <summary>
    /// Builds Rig with two children: B0, which carries B1, and Skin, which holds the renderer.
    /// Moving bone 0 therefore carries bone 1 along, while moving the renderer leaves both bones
    /// where they stand. The bone array must keep the order that the mesh's weights use.
    /// </summary>
    private static SkinnedMeshRenderer Rig(Mesh mesh, out Transform bone0, out Transform bone1)
    {
        var root = new SceneObject("Rig");
        bone0 = new SceneObject("B0").Transform;
        bone0.SetParent(root.Transform, false);
        bone1 = new SceneObject("B1").Transform;
        bone1.SetParent(bone0, false);
        // Standing at x = 1 cancels the bind pose's shift of -1, so an unmoved rig gives back the
        // vertices unchanged.
        bone1.LocalPosition = new Vector3(1f, 0f, 0f);
        var skin = new SceneObject("Skin");
        skin.Transform.SetParent(root.Transform, false);
        var renderer = skin.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [bone0, bone1];
        return renderer;
    }

    [Fact]
    public void AtTheBindPoseTheSkinnedMeshIsTheMesh()
    {
        var renderer = Rig(Bar(), out _, out _);
        var baked = new Mesh("baked");

        renderer.BakeMesh(baked);

        // Exact equality holds here because the rest pose involves whole-number shifts only, which
        // floats carry without rounding.
        Assert.Equal(renderer.SharedMesh!.Vertices.ToArray(), baked.Vertices.ToArray());
    }

    [Fact]
    public void ABoneTurnMovesItsVerticesFullyAndSharedOnesByTheirWeight()
    {
        var renderer = Rig(Bar(), out _, out Transform bone1);
        // In bone 1's space vertex 2 is (1, 0, 0); a quarter turn makes it (0, 1, 0), and the
        // bone's place at x = 1 takes it to (1, 1, 0).
        bone1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var baked = new Mesh("baked");

        renderer.BakeMesh(baked);

        // Vertex 2 (wholly bone 1) swings about x = 1 up to (1, 1); the middle vertex sits at its pivot either way.
        AssertNear(new Vector3(0f, 0f, 0f), baked.Vertices[0]);
        AssertNear(new Vector3(1f, 0f, 0f), baked.Vertices[1]);
        AssertNear(new Vector3(1f, 1f, 0f), baked.Vertices[2]);
        // Normals turn with the bone but are not shifted by it: up (0, 1, 0) becomes (-1, 0, 0).
        AssertNear(new Vector3(-1f, 0f, 0f), baked.Normals[2]);
        // The bake writes into the mesh it is given; the shared mesh must keep its bind positions,
        // or a second bake would start from bent ones.
        Assert.Equal(new Vector3(0f, 0f, 0f), renderer.SharedMesh!.Vertices[0]);
        Assert.Equal(new Vector3(2f, 0f, 0f), renderer.SharedMesh!.Vertices[2]);
    }

    [Fact]
    public void TheSkinIsInTheRenderersOwnSpaceWhereverTheRendererStands()
    {
        var renderer = Rig(Bar(), out Transform bone0, out _);
        // The bones are not below the renderer, so this shift must show up as the opposite shift
        // in the baked vertices.
        renderer.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        bone0.LocalPosition = new Vector3(0f, 2f, 0f);
        var baked = new Mesh("baked");

        renderer.BakeMesh(baked);

        // The bones moved up by 2; the renderer's object stands 5 to the right, so in its space the bar is at (-5, 2).
        AssertNear(new Vector3(-5f, 2f, 0f), baked.Vertices[0]);
        AssertNear(new Vector3(-3f, 2f, 0f), baked.Vertices[2]);
    }

    [Fact]
    public void BonesGivenAsPathsResolveBelowTheNearestAncestorThatHasThem()
    {
        var renderer = Rig(Bar(), out Transform bone0, out Transform bone1);
        // Skin has no B0 beneath it, so the search has to climb to Rig, where the paths start to
        // match.
        renderer.SetBonePaths(["B0", "B0/B1", "B0/Missing"], "B0");

        Transform?[] bones = renderer.Bones;

        Assert.Same(bone0, bones[0]);
        Assert.Same(bone1, bones[1]);
        // A path that leads nowhere leaves null in its own slot instead of shortening the array,
        // so bone indices still line up with the weights.
        Assert.Null(bones[2]);
        Assert.Same(bone0, renderer.RootBone);
    }

    [Fact]
    public void RemappingPointsTheBonesAtTheNamesakesOfAnotherSkeleton()
    {
        var renderer = Rig(Bar(), out _, out _);
        var other = new SceneObject("Other");
        var b0 = new SceneObject("B0").Transform;
        b0.SetParent(other.Transform, false);
        var b1 = new SceneObject("B1").Transform;
        b1.SetParent(b0, false);

        // Matching goes by name: the new B0 and B1 replace the old ones in the same slots, and the
        // return value counts the bones moved.
        int moved = renderer.RemapBones(other.Transform);

        Assert.Equal(2, moved);
        Assert.Equal([b0, b1], renderer.Bones);
    }

    [Fact]
    public void MoreThan256BonesAreRefused()
    {
        var renderer = new SceneObject("S").AddComponent<SkinnedMeshRenderer>();

        // One entry past the limit, and all of them null, so the length alone brings the refusal.
        var ex = Assert.Throws<ArgumentException>(() => renderer.Bones = new Transform?[257]);
        Assert.Contains("256", ex.Message);
    }

    [Fact]
    public void DestroyingTheRendererDestroysItsSkinnedCopy()
    {
        var renderer = Rig(Bar(), out _, out _);
        // The copy is fetched before the renderer is destroyed, since the test needs its own
        // reference to see what became of it.
        Mesh copy = renderer.GetCpuSkinnedMesh()!;
        Assert.NotSame(renderer.SharedMesh, copy);

        EngineObject.DestroyImmediate(renderer);

        Assert.True(copy.IsDestroyed);
    }

    /// <summary>
    /// The least number of chunks is bones divided by limit, rounded up: 200 / 64 = 3.125 gives 4.
    /// It is a lower bound because bones used on both sides of a cut take a slot in both chunks.
    /// </summary>
    [Theory]
    [InlineData(20, 64, 1)]
    [InlineData(100, 64, 2)]
    [InlineData(200, 64, 4)]
    public void ChunksHoldEveryTriangleOnceAndAtMostTheBoneLimit(int bones, int limit, int atLeastChunks)
    {
        // A strip of quads, each quad on its own bone, the seam vertices shared by neighbours.
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        for (int b = 0; b < bones; b++)
        {
            // Vertex 2b belongs wholly to bone b and vertex 2b + 1 is split between b and the
            // next. The modulo wraps the last one: with 20 bones, vertex 39 blends bones 19 and 0.
            weights.Add(BoneWeight.Single(b));
            weights.Add(new BoneWeight { BoneIndex0 = b, BoneIndex1 = (b + 1) % bones, Weight0 = 0.5f, Weight1 = 0.5f });
        }
        // Quad b reaches up to vertex 2b + 3, so the loop stops one bone early; 20 bones give 19
        // quads and 114 indices.
        for (int b = 0; b + 1 < bones; b++)
            indices.AddRange([2 * b, 2 * b + 1, 2 * b + 2, 2 * b + 1, 2 * b + 3, 2 * b + 2]);

        List<SkinPartition> chunks = SkinPartition.Build(indices.ToArray(), weights.ToArray(), limit);

        Assert.True(chunks.Count >= atLeastChunks);
        Assert.All(chunks, c => Assert.True(c.Palette.Length <= limit));
        // Joined end to end, the chunks must repeat the input list exactly, which rules out lost,
        // doubled and reordered triangles at once.
        Assert.Equal(indices, chunks.SelectMany(c => c.Triangles));
        foreach (var c in chunks)
        {
            foreach (int v in c.Triangles)
            {
                BoneWeight w = weights[v];
                // The second bone is checked only when it has weight; for a vertex on a single
                // bone that index means nothing. A negative slot says the bone is not in the
                // chunk's palette.
                Assert.True(c.SlotOf(w.BoneIndex0) >= 0 && (w.Weight1 == 0f || c.SlotOf(w.BoneIndex1) >= 0));
            }
        }
    }

    [Fact]
    public void ASkinnedMeshSurvivesItsPayload()
    {
        Mesh bar = Bar();

        Mesh back = MeshPayload.Decode(MeshPayload.Encode(bar, readable: true), "bar", "bar");

        Assert.True(back.IsSkinned);
        Assert.Equal(bar.BoneWeights.ToArray(), back.BoneWeights.ToArray());
        Assert.Equal(bar.BindPoses.ToArray(), back.BindPoses.ToArray());
    }

    [Fact]
    public void APayloadWeightingABoneWithoutABindPoseIsRefused()
    {
        Mesh bar = Bar();
        // One bind pose is left while vertices 1 and 2 still weight bone 1, hence the "bone 1 of
        // 1" in the message.
        bar.SetBindPoses([Matrix4x4.Identity]);

        var ex = Assert.Throws<InvalidDataException>(() => MeshPayload.Decode(MeshPayload.Encode(bar, readable: true), "bar", "bar"));
        Assert.Contains("bone 1 of 1", ex.Message);
    }

    [Fact]
    public void ThePosedHeroRaisesItsArmWhereTheBindPoseHasNone()
    {
        Shader lit = Scene3D.LoadLitShader();
        var renderer = new HeadlessRenderer(8, 8);
        Camera camera = HeroScene.Posed(lit, "", 0f, out RenderTexture texture, out SceneObject hero);
        // The rest picture has to be read before Pose, because both pictures show the same hero
        // object.
        byte[] rest = Draw(renderer, camera, texture);
        HeroScene.Pose(hero, "wave", 0.8f);
        byte[] waving = Draw(renderer, camera, texture);

        // Above the shoulders beside the head: empty in the T pose, the waving forearm when posed.
        int restCount = 0, wavingCount = 0, changed = 0;
        for (int y = 0; y < Scene3D.Size; y++)
        {
            for (int x = 0; x < Scene3D.Size; x++)
            {
                // Any pixel that is not black counts as the hero. The comparison is of outlines: a
                // pixel that merely changes its shade does not add to the changed count.
                bool r = Scene3D.Pixel(rest, x, y) != (0, 0, 0), w = Scene3D.Pixel(waving, x, y) != (0, 0, 0);
                restCount += r ? 1 : 0;
                wavingCount += w ? 1 : 0;
                changed += r != w ? 1 : 0;
            }
        }
        // Guards the next check, which one empty picture against one filled picture would
        // otherwise pass.
        Assert.True(restCount > 100 && wavingCount > 100, $"{restCount} / {wavingCount} hero pixels");
        Assert.True(changed > 40, $"{changed} pixels changed by the pose");
        var (hx, hy) = Scene3D.PixelOf(camera, hero.Transform.Find("Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand")!.Position);
        // Greater Y means higher up here, so the picture's rows are counted from the bottom.
        Assert.True(hy > Scene3D.PixelOf(camera, new Vector3(0f, 1.45f, 0f)).Y, "the waving hand is above the shoulders");
        Assert.NotEqual((0, 0, 0), Scene3D.Pixel(waving, hx, hy));
    }

    /// <summary>
    /// Draws one frame into the texture and returns its pixels. The target must be bound before the
    /// clear and read after the render.
    /// </summary>
    internal static byte[] Draw(IRenderer renderer, Camera camera, RenderTexture texture)
    {
        RenderTargetHandle target = texture.Bind(renderer);
        renderer.Clear(ClearFlags.All, camera.BackgroundColor);
        SceneRenderer.Instance.Render(camera, new HeadlessGraphicsDevice(8, 8), renderer);
        byte[] pixels = renderer.ReadPixels(target, out _, out _);
        // Callers draw repeatedly with one renderer, so the texture must not stay bound as its
        // target after the read.
        renderer.SetRenderTarget(default);
        return pixels;
    }

    /// <summary>
    /// The tolerance absorbs float rounding: the cosine of MathF.PI / 2 is a tiny number, not
    /// exactly zero.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
