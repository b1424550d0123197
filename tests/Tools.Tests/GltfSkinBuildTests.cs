/*
 * Builds content with the generated hero model and checks its skins, bones and animation clips,
 * and templates that take only some of its meshes. The constructor writes the model and the lit
 * shader into a fresh fixture for each test. LoadHero then builds, loads the shaders and returns
 * the hero, so a test that adds files of its own puts them first and runs those steps itself.
 * CountBones walks a loaded tree to show that the skins share one skeleton.
 */
using System.Numerics;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tools.BundleBuilder;
using Gorsel.Tools.SampleModels;

namespace Gorsel.Tools.Tests;

/// <summary>Skinned glTF models: skins become skinned renderers on the model's own bones, animations clip sub-assets, and templates may take some of the meshes.</summary>
public sealed class GltfSkinBuildTests : IDisposable
{
    private readonly ContentFixture _fx = new ContentFixture().WithSample();

    public GltfSkinBuildTests()
    {
        Framework.UI.UITemplateTypes.Register();
        HeroModel.Write(Path.Combine(_fx.Content, "models", "hero", "hero.glb"));
        _fx.Put("res/shaders/scene_lit.shader", File.ReadAllText(Path.Combine(RepositoryContentTests.FindRepository(), "content", "res", "shaders", "scene_lit.shader")));
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds on each call, and opens the shader bundle before the model so that the materials can
    /// find their shader.
    /// </summary>
    private SceneObject LoadHero()
    {
        _fx.Build();
        _fx.Open("res/shaders/shaderbundle.k").LoadAllAssets();
        return _fx.Open("models/hero/hero.glb.k").LoadAsset<SceneObject>("hero.glb")!;
    }

    [Fact]
    public void TheHerosSkinsFollowItsOwnTwentyBones()
    {
        SceneObject hero = LoadHero();

        var renderers = new List<SkinnedMeshRenderer>();
        hero.GetComponentsInChildren(true, renderers);
        Assert.Equal(["Body", "Hair", "Hair2", "Weapon"], renderers.Select(r => r.SceneObject.Name));
        Transform?[] bones = renderers[0].Bones;
        // A bone must sit in this hero's own tree; one left pointing at another copy of the
        // skeleton would not move with it.
        Assert.All(bones, b => Assert.True(b != null && b.Root == hero.Transform));
        Assert.Contains(bones, b => b!.Name == "Bip001 Head");
        Assert.NotNull(hero.Transform.Find("Bone_Base"));
        Assert.Equal("Bip001", renderers[0].RootBone!.Name);
        int vertices = renderers.Sum(r => r.SharedMesh!.VertexCount);
        Assert.InRange(vertices, 800, 1400);
        // Four skinned meshes and still one set of bones: a skeleton repeated for each skin would
        // raise the count.
        Assert.Equal(HeroModel.BoneNames.Length, CountBones(hero.Transform));
    }

    [Fact]
    public void TheModelsAnimationsAreLoopingClipsOfItsBones()
    {
        // The direct import shows the clip names in the model's order; the bundle below shows that
        // they survive the build.
        GltfSource.Model model = GltfSource.Import(Path.Combine(_fx.Content, "models", "hero", "hero.glb"), "models/hero/hero.glb", "hero.glb");
        Assert.Equal(["idle", "walk", "wave"], model.Clips.Select(c => c.Name));

        SceneObject hero = LoadHero();
        AssetBundle bundle = _fx.Open("models/hero/hero.glb.k");
        var walk = bundle.LoadAssetWithSubAssets("hero.glb", typeof(AnimationClip)).Cast<AnimationClip>().Single(c => c.Name == "walk");
        Assert.Equal(WrapMode.Loop, walk.WrapMode);
        Assert.Equal(1f, walk.Length, 3);

        var animator = hero.AddComponent<Animator>();
        animator.AddState("walk", walk);
        // The clip lasts 1 second, so 0.25 is a quarter of the cycle.
        animator.Update(0.25f);
        // At a quarter step the left thigh has swung from +25 degrees through 0 towards -25 about x.
        Transform thigh = hero.Transform.Find("Bip001/Bip001 Pelvis/Bip001 L Thigh")!;
        // Turns a leg pointing straight down by the thigh's rotation. At 0 degrees it stays
        // (0,-1,0); at 25 degrees y would be about -0.91 and z about 0.42 in size, so both limits
        // tell the poses apart.
        Vector3 knee = Vector3.Transform(new Vector3(0f, -1f, 0f), thigh.LocalRotation);
        Assert.True(MathF.Abs(knee.Z) < 0.05f && knee.Y < -0.99f, $"knee direction {knee}");
    }

    [Fact]
    public void ATemplateMayTakeSomeOfTheModelsMeshesWithTheWholeSkeleton()
    {
        // "Hair" must match the whole name: the model also has a "Hair2", which the template must
        // not get.
        _fx.Put("models/hero/hero_hair.prefab", """{"name":"hero_hair","gltf":"models/hero/hero.glb","gltfMeshes":["Hair"]}""");
        _fx.Build();
        _fx.Open("res/shaders/shaderbundle.k").LoadAllAssets();
        _fx.Open("models/hero/hero.glb.k");

        var hair = _fx.Open("models/hero/hero_hair.prefab.k").LoadAsset<SceneObject>("hero_hair.prefab")!;

        var renderers = new List<SkinnedMeshRenderer>();
        hair.GetComponentsInChildren(true, renderers);
        Assert.Equal(["Hair"], renderers.Select(r => r.SceneObject.Name));
        // The mesh list filters only meshes. The bones down to the head remain, since the hair's
        // skin hangs on them.
        Assert.NotNull(hair.Transform.Find("Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Neck/Bip001 Head"));
    }

    [Fact]
    public void AMeshListThatIsNotNamesFailsTheBuild()
    {
        // A bare string where a list is expected: it must be refused, not taken as a list of one.
        _fx.Put("models/hero/bad.prefab", """{"name":"bad","gltf":"models/hero/hero.glb","gltfMeshes":"Hair"}""");

        var ex = Assert.Throws<BuildException>(() => _fx.Build());

        Assert.Contains("bad.prefab", ex.Message);
        Assert.Contains("gltfMeshes", ex.Message);
    }

    /// <summary>
    /// Counts the object itself and everything below it. Mesh nodes such as "Body" match neither
    /// name and add nothing.
    /// </summary>
    private static int CountBones(Transform t)
    {
        int n = t.SceneObject.Name.StartsWith("Bip001", StringComparison.Ordinal) || t.SceneObject.Name == "Bone_Base" ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++)
            n += CountBones(t.GetChild(i));
        return n;
    }
}
