/*
 * Builds sample content that holds the generated stage model and checks what the bundles give
 * back: node tree, shared meshes, materials, layers, and the errors for bad references. xUnit
 * makes a new instance for each test, so the constructor's files and a test's own extra ones live
 * in a fixture that ends with that test. The loading tests run in one order: put files, build,
 * load the shader bundle, open the model's bundle, and only then load a template that takes the
 * model in. The winding test skips the build and calls GltfSource.Import directly, and the refusal
 * cases end at a BuildException.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tools.BundleBuilder;
using Gorsel.Tools.SampleModels;

namespace Gorsel.Tools.Tests;

/// <summary>glTF models in the content: imported into a template with mesh and material sub-assets, and taken in by other templates.</summary>
public sealed class GltfBuildTests : IDisposable
{
    private readonly ContentFixture _fx = new ContentFixture().WithSample();

    public GltfBuildTests()
    {
        // Runs again for each test, as the constructor does, so Register has to bear repeated
        // calls in one process.
        Framework.UI.UITemplateTypes.Register();
        string path = Path.Combine(_fx.Content, "models", "stage", "stage.glb");
        StageModel.Write(path);
        // The shader text is read from the repository's own content, so a change to that shader
        // reaches these tests as well.
        _fx.Put("res/shaders/scene_lit.shader", File.ReadAllText(Path.Combine(RepositoryContentTests.FindRepository(), "content", "res", "shaders", "scene_lit.shader")));
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AModelBuildsIntoItsNodeTreeWithMeshesAndMaterials()
    {
        _fx.Build();
        // Comes before the model is loaded, because the material checked below must come back with
        // its shader resolved.
        _fx.Open("res/shaders/shaderbundle.k").LoadAllAssets();
        AssetBundle bundle = _fx.Open("models/stage/stage.glb.k");

        var stage = bundle.LoadAsset<SceneObject>("stage.glb")!;

        // Compares the direct children in order, so a missing, extra or reordered node fails here.
        Assert.Equal(StageModel.NodeNames, Enumerable.Range(0, stage.Transform.ChildCount).Select(i => stage.Transform.GetChild(i).Name));
        SceneObject pillar = stage.Transform.Find("PillarFrontLeft")!.SceneObject;
        // x is mirrored on the way in and out: the pillar stands where the model's author put it.
        Assert.Equal(new Vector3(-3.3f, 1.5f, -2.3f), pillar.Transform.LocalPosition);
        Mesh mesh = pillar.GetComponent<MeshFilter>()!.SharedMesh!;
        // 24 is what a box needs when each of its six faces keeps four corners of its own (6 x 4).
        Assert.Equal((24, 1), (mesh.VertexCount, mesh.SubMeshCount));
        Assert.Equal(new Vector3(0.5f, 3f, 0.5f), mesh.Bounds.Size);
        Material material = pillar.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(GltfSource.LitShader, material.Shader.Name);
        Assert.Equal(0.84f, material.GetColor("_Color").G, 3);
        // Two nodes that use one mesh must get the same object, so a copy made for each node would
        // fail even with equal contents.
        Assert.Same(mesh, stage.Transform.Find("PillarBackRight")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
    }

    /// <summary>
    /// The .gltf lies in models/loose of the content folder, so three steps up pass models and the
    /// content folder and end beside it, where outside is. The third row is that same path with %2F
    /// for each slash, which a check on the undecoded text would miss.
    /// </summary>
    public static TheoryData<string, string?> BufferUriCases => new()
    {
        // where the .gltf's buffer URI points ({outside}: a folder beside the content folder), the refusal
        { "stage.bin", null },
        { "../../../outside/stage.bin", "leaves the content folder" },
        { "..%2F..%2F..%2Foutside%2Fstage.bin", "leaves the content folder" },
        { "{outside}/stage.bin", "is absolute" },
        { "file://{outside}/stage.bin", "is not a relative reference" },
    };

    /// <summary>
    /// The escaping URIs point at a real, valid buffer. A build that followed one would therefore
    /// succeed and fail the Throws assertion, and a refusal cannot be mistaken for a missing file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BufferUriCases))]
    public void AGltfBufferIsReadOnlyFromInsideTheContentFolder(string uri, string? refusal)
    {
        // The model's own buffer sits outside the content folder, and a copy beside the .gltf.
        string outside = Path.Combine(_fx.Root, "outside");
        Directory.CreateDirectory(outside);
        StageModel.Build().SaveGLTF(Path.Combine(outside, "stage.gltf"));
        string folder = Path.Combine(_fx.Content, "models", "loose");
        Directory.CreateDirectory(folder);
        // The one accepted case, a plain "stage.bin", reads this copy.
        File.Copy(Path.Combine(outside, "stage.bin"), Path.Combine(folder, "stage.bin"));
        var gltf = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(outside, "stage.gltf")))!;
        // Guards the set-up: the copy above and the rewrite below both count on the saver having
        // named its first buffer stage.bin.
        Assert.Equal("stage.bin", (string?)gltf["buffers"]![0]!["uri"]);
        gltf["buffers"]![0]!["uri"] = uri.Replace("{outside}", outside);
        File.WriteAllText(Path.Combine(folder, "loose.gltf"), gltf.ToJsonString());

        // With no refusal expected, a build that does not throw is the whole check.
        if (refusal == null)
        {
            _fx.Build();
            return;
        }
        var ex = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains("loose.gltf", ex.Message);
        Assert.Contains(refusal, ex.Message);
    }

    [Fact]
    public void AMeshNoNodeUsesIsASubAssetForOtherTemplates()
    {
        _fx.Build();
        _fx.Open("res/shaders/shaderbundle.k").LoadAllAssets();
        AssetBundle bundle = _fx.Open("models/stage/stage.glb.k");

        // Sub-asset names come back in lower case, so the model's own name is lowered before it is
        // compared.
        string name = StageModel.BannerMeshName.ToLowerInvariant();
        Mesh banner = bundle.LoadAssetWithSubAssets("stage.glb", typeof(Mesh)).OfType<Mesh>().Single(m => m.Name == name);
        var stage = bundle.LoadAsset<SceneObject>("stage.glb")!;

        // No node uses the banner, so it must be reachable as a sub-asset while the tree stays
        // without it.
        Assert.Null(stage.Transform.Find(StageModel.BannerMeshName));
        Assert.Equal(new Vector3(StageModel.BannerSize, 0f), banner.Bounds.Size);
        // The texture repeats along the width, and v runs up the image as the engine wants it.
        Assert.Equal(StageModel.BannerRepeats, banner.Uv.ToArray().Max(t => t.X));
        // Takes the first vertex above y = 0, one on the upper edge. In glTF v = 0 is the top of
        // the image, so that vertex is authored with 0 and must arrive as 1 - 0 = 1.
        Vector2 top = banner.Uv[banner.Vertices.ToArray().ToList().FindIndex(v => v.Y > 0f)];
        Assert.Equal(1f, top.Y);
        Assert.Single(bundle.LoadAssetWithSubAssets("stage.glb", typeof(Material)), m => m.Name == name);
    }

    /// <summary>
    /// Mirroring x reverses winding: edges (1,0,0) and (0,1,0) have the cross product (0,0,1), but
    /// mirrored to (-1,0,0) and (0,1,0) they give (0,0,-1). The importer must therefore swap the
    /// corner order too. The test needs a mesh that is convex about its own origin, since it takes
    /// a triangle's centre as the outward direction.
    /// </summary>
    [Fact]
    public void ImportedTrianglesStayFrontFacingOutwards()
    {
        GltfSource.Model model = GltfSource.Import(Path.Combine(_fx.Content, "models", "stage", "stage.glb"), "models/stage/stage.glb", "stage.glb");
        Mesh floor = model.Meshes.Single(m => m.Name == "floor").Mesh;

        ReadOnlySpan<int> t = floor.Triangles;
        ReadOnlySpan<Vector3> v = floor.Vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Vector3 centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"triangle {i / 3} faces inwards");
            // The stored normals must agree with the winding as well, or a face would be visible
            // but lit from the wrong side.
            Assert.True(Vector3.Dot(face, floor.Normals[t[i]]) > 0f);
        }
    }

    [Fact]
    public void ATemplateObjectTakesAModelsNodeTreeWithGltf()
    {
        _fx.Put("ui/panels/showcase.prefab", """{"name":"Showcase","gltf":"models/stage/stage.glb","children":[{"name":"Own"}]}""");
        _fx.Build();
        _fx.Open("res/shaders/shaderbundle.k").LoadAllAssets();
        // The returned bundle is dropped because only having it open matters: the material
        // asserted below comes from the model.
        _fx.Open("models/stage/stage.glb.k");

        var showcase = _fx.Open("ui/panels/showcase.prefab.k").LoadAsset<SceneObject>("showcase.prefab")!;

        // The template's own children come first and the model's nodes follow in their own order.
        Assert.Equal(["Own", .. StageModel.NodeNames], Enumerable.Range(0, showcase.Transform.ChildCount).Select(i => showcase.Transform.GetChild(i).Name));
        Assert.NotNull(showcase.Transform.Find("Pedestal")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void AModelsNodesTakeTheLayerOfTheObjectThatTakesThemIn()
    {
        // A model stage's camera sees only its own layer: a model taken in on it must be on that layer too.
        _fx.Put("ui/panels/onstage.prefab", """{"name":"OnStage","layer":16,"children":[{"name":"Body","gltf":"models/stage/stage.glb"},{"name":"Kept","layer":16,"gltf":"models/stage/stage.glb","children":[{"name":"Own","layer":5}]}]}""");
        _fx.Build();
        _fx.Open("res/shaders/shaderbundle.k").LoadAllAssets();
        _fx.Open("models/stage/stage.glb.k");

        var onStage = _fx.Open("ui/panels/onstage.prefab.k").LoadAsset<SceneObject>("onstage.prefab")!;
        var layers = new List<(string Name, int Layer)>();
        // Lists descendants depth first under slash-joined paths such as "Kept/Own", so the
        // prefixes below pick out whole subtrees. The starting object itself is not listed.
        void Walk(Transform t, string path)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform c = t.GetChild(i);
                layers.Add((path + c.Name, c.SceneObject.Layer));
                Walk(c, path + c.Name + "/");
            }
        }
        Walk(onStage.Transform, "");

        // Body names no layer and gets 0 although its parent is on 16: a template child does not
        // inherit its parent's layer. The model's nodes then follow Body, not the root.
        Assert.Equal(0, onStage.Transform.Find("Body")!.SceneObject.Layer);
        Assert.All(layers.Where(l => l.Name.StartsWith("Body/", StringComparison.Ordinal)), l => Assert.Equal((l.Name, 0), l));
        // "Kept/Own" is left out because it is the template's own child with its own layer, which
        // the model's import must not overwrite.
        Assert.All(layers.Where(l => l.Name.StartsWith("Kept/", StringComparison.Ordinal) && l.Name != "Kept/Own"), l => Assert.Equal((l.Name, 16), l));
        Assert.Contains(("Kept/Own", 5), layers);
        // Assert.All passes on an empty list, so this shows that Kept really received the model's
        // nodes.
        Assert.Contains(layers, l => l.Name.StartsWith("Kept/Pedestal", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"name":"X","gltf":"models/none.glb"}""", "models/none.glb")]
    [InlineData("""{"name":"X","gltf":"ui/icons/hero.png"}""", "not a .glb or .gltf model")]
    public void ABadGltfReferenceFailsTheBuildNamingIt(string template, string problem)
    {
        _fx.Put("ui/panels/bad.prefab", template);

        var ex = Assert.Throws<BuildException>(() => _fx.Build());

        // The error has to name the template that holds the reference as well as the bad path, or
        // the author could not tell which file to mend.
        Assert.Contains("bad.prefab", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    /// <summary>
    /// No template mentions broken.glb. A model lying in the content folder is imported on its own
    /// account, so it is enough to fail the build.
    /// </summary>
    [Fact]
    public void AFileThatIsNotGltfFailsTheBuildNamingIt()
    {
        _fx.Put("models/broken.glb", "not a model");

        var ex = Assert.Throws<BuildException>(() => _fx.Build());

        Assert.Contains("broken.glb", ex.Message);
        Assert.Contains("not a readable glTF model", ex.Message);
    }
}
