/*
 * Checks the draw list and the draw calls made from it as data, without looking at pixels. Most
 * tests place cubes with At, let SceneRenderer.CollectDrawList fill the shared list for a camera,
 * and compare the names, passes, submeshes or queues in order. The others go on to GpuMaterials,
 * which turns a material and a pass into a draw call or raster state, with a small headless
 * renderer where GPU objects are needed. The cubes are not handed to the collector: it finds them
 * in the scene, so they must be added before the call. Shader globals and the LOD limit are static
 * state that the tests set before collecting.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>What the scene renderer puts in a camera's draw list, and in which order.</summary>
public sealed class SceneRendererTests : EngineTestBase
{
    /// <summary>
    /// Refilled by CollectDrawList, which replaces the earlier content: tests that collect twice
    /// expect just the second result.
    /// </summary>
    private readonly List<SceneDrawItem> _list = [];

    /// <summary>
    /// Makes a shader with a single pass, so a renderer with one such material gives one list
    /// entry. The queue sits in the pass's render state and LightMode in the pass's tags, while
    /// RenderType is a tag of the shader itself.
    /// </summary>
    private static Shader OnePass(string name, int queue = 2000, int lod = 0, string? fallback = null, string renderType = "Opaque", string lightMode = "ForwardBase") => new(name,
        [new ShaderPass("P", "v", "f", RenderState.Opaque with { Queue = queue }, new Dictionary<string, string> { ["LightMode"] = lightMode })],
        [], [], new Dictionary<string, string> { ["RenderType"] = renderType }, lod, fallback);

    /// <summary>
    /// Looks along +Z from z = -10, so a cube placed at z has a view depth of z + 10. The tests'
    /// distances build on this.
    /// </summary>
    private static Camera NewCamera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(32, 32);
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return camera;
    }

    /// <summary>
    /// Gives each cube its own mesh and material, so a test can change r.SharedMaterial without
    /// touching the other cubes. The name goes to the scene object, where Names reads it back
    /// through the renderer.
    /// </summary>
    private static MeshRenderer At(Vector3 position, Shader shader, string name, int layer = 0)
    {
        MeshRenderer r = Scene3D.Add(MeshPrimitives.CreateCube(), new Material(shader) { Name = name }, position, name: name);
        r.SceneObject.Layer = layer;
        return r;
    }

    private string[] Names() => _list.Select(i => i.Renderer.Name).ToArray();

    [Fact]
    public void OpaqueDrawsNearestFirstAndTransparentFarthestFirst()
    {
        Camera camera = NewCamera();
        Shader opaque = OnePass("Test/Opaque"), glass = OnePass("Test/Glass", queue: 3000);
        // Depths are 15 and 10. The far opaque cube and the near glass one are added first in
        // their groups, so the order of adding can't produce the expected result.
        At(new Vector3(0, 0, 5), opaque, "opaqueFar");
        At(new Vector3(0, 0, 0), glass, "glassNear");
        At(new Vector3(0, 0, 0), opaque, "opaqueNear");
        At(new Vector3(0, 0, 5), glass, "glassFar");

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Assert.Equal(["opaqueNear", "opaqueFar", "glassFar", "glassNear"], Names());
    }

    [Fact]
    public void TransparentItemsSortByLayerAndOrderBeforeDistance()
    {
        Camera camera = NewCamera();
        Shader glass = OnePass("Test/Glass", queue: 3000);
        int front = SortingLayer.Add("Front");
        // At depth 19 this cube is the farthest and would be drawn first by distance alone; its
        // sorting layer puts it last.
        At(new Vector3(0, 0, 9), glass, "frontLayer").SortingLayerId = front;
        At(new Vector3(0, 0, 0), glass, "order5").SortingOrder = 5;
        At(new Vector3(0, 0, 3), glass, "order0");

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Assert.Equal(["order0", "order5", "frontLayer"], Names());
    }

    [Fact]
    public void HiddenLayersObjectsOutsideTheViewAndShadowOnlyRenderersAreLeftOut()
    {
        Camera camera = NewCamera();
        // Clears bit 8 alone, so layer 8 is hidden and the default layer 0 stays visible.
        camera.CullingMask = ~(1 << 8);
        Shader opaque = OnePass("Test/Opaque");
        At(Vector3.Zero, opaque, "seen");
        At(Vector3.Zero, opaque, "hiddenLayer", layer: 8);
        // Ten units behind the camera.
        At(new Vector3(0, 0, -20), opaque, "behind");
        // At depth 10 this is about 76 degrees off the view axis, outside the frustum's side.
        At(new Vector3(40, 0, 0), opaque, "aside");
        At(new Vector3(0, 0, 2000), opaque, "beyondFar");
        // Stands at the same place as the visible cube, so its shadow mode is the sole reason it
        // is missing.
        At(Vector3.Zero, opaque, "shadowOnly").ShadowCastingMode = ShadowCastingMode.ShadowsOnly;

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Assert.Equal(["seen"], Names());
    }

    /// <summary>
    /// A distance of 0 sets no limit of its own, so the cube at depth 40 is drawn. With a limit of
    /// 20, depth 20.4 puts the near face at 19.9 and keeps the cube, while 20.6 puts it at 20.1 and
    /// drops it.
    /// </summary>
    public static TheoryData<float, float, bool> LayerCullCases => new()
    {
        // the layer's cull distance, the cube's depth along the view (its near face half a unit nearer), drawn
        { 0f, 40f, true },
        { 20f, 15f, true },
        { 20f, 20.4f, true },
        { 20f, 20.6f, false },
        { 20f, 40f, false },
    };

    [Theory]
    [MemberData(nameof(LayerCullCases))]
    public void ALayersCullDistanceIsItsOwnFarPlane(float distance, float depth, bool drawn)
    {
        Camera camera = NewCamera();
        // One entry per layer, indexed by layer number.
        Span<float> distances = stackalloc float[32];
        distances[9] = distance;
        camera.SetLayerCullDistances(distances);
        Shader opaque = OnePass("Test/Opaque");
        At(new Vector3(0, 0, -10 + depth), opaque, "onLayer", layer: 9);
        // Stays on layer 0 at depth 40, beyond the limit of 20, to show that the distance of layer
        // 9 doesn't reach other layers. In the first case both cubes share this spot, so the
        // expected order also depends on how a tie is settled.
        At(new Vector3(0, 0, 30), opaque, "otherLayer");

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Assert.Equal(drawn ? ["onLayer", "otherLayer"] : ["otherLayer"], Names());
    }

    /// <summary>
    /// Follows globals from ShaderGlobals to a finished draw call: matrices arrive through the
    /// scene parameters, textures through the call's bindings.
    /// </summary>
    [Fact]
    public void GlobalMatricesAndTexturesReachEveryDraw()
    {
        Camera camera = NewCamera();
        // A global reaches the samplers the program declares.
        var shader = new Shader("Test/Shadowed", [new ShaderPass("", "v", "uniform sampler2D _MainTex;\nuniform sampler2D _VeskShadowMapTexture;\nuniform sampler2D _Cleared;", RenderState.Opaque)], [],
            [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default, "white")]);
        At(Vector3.Zero, shader, "cube");
        var own = new Texture2D("own", 2, 2, TextureFormat.RGBA32, new byte[16]);
        var shadowMap = new Texture2D("shadow", 4, 4, TextureFormat.RGBA32, new byte[64]) { WrapMode = TextureWrapMode.Repeat };
        // Maps x and y from -1..1 to 0..1: -1 * 0.5 + 0.5 = 0 and 1 * 0.5 + 0.5 = 1.
        var toShadow = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0f);
        ShaderGlobals.SetMatrix("vesk_WorldToShadow", toShadow);
        ShaderGlobals.SetTexture("_VeskShadowMapTexture", shadowMap);
        // Shares its name with a property of the material, to check that the global adds no second
        // slot.
        ShaderGlobals.SetTexture("_MainTex", own);
        ShaderGlobals.SetTexture("_Cleared", own);
        // Setting null removes the global again, although the program still declares the sampler.
        ShaderGlobals.SetTexture("_Cleared", null);
        var renderer = new Gorsel.Engine.Rendering.Headless.HeadlessRenderer(8, 8);

        SceneRenderer.Instance.CollectDrawList(camera, _list);
        // Has to run after the globals are set and before SceneParameters is read, since it
        // carries the matrix over.
        SceneRenderer.Instance.UpdateSceneParameters(camera);
        MeshDrawCall call = GpuMaterials.GetMeshDrawCall(renderer, _list[0].Material, 0, _list[0].Model, camera.WorldToCameraMatrix,
            camera.ProjectionMatrix, SceneRenderer.Instance.SceneParameters);

        Assert.True(call.SceneParameters!.TryGetMatrix("vesk_WorldToShadow", out Matrix4x4 m));
        Assert.Equal(toShadow, m);
        TextureBindings t = call.Textures!;
        int slot = t.IndexOf("_VeskShadowMapTexture");
        Assert.True(slot >= 0, "the global texture has no slot");
        // Asking for the same texture on the same renderer gives the same handle, so equality
        // shows that the shadow map itself is bound.
        Assert.Equal(GpuTextures.Get(renderer, shadowMap), t.GetHandle(slot));
        Assert.Equal(TextureWrapMode.Repeat, t.GetWrap(slot));
        // The material's own slot of a property keeps its place; a cleared global binds nothing.
        Assert.Equal(0, t.IndexOf("_MainTex"));
        Assert.Equal(-1, t.IndexOf("_Cleared"));
        // The two are _MainTex and the shadow map.
        Assert.Equal(2, t.Count);
    }

    [Fact]
    public void SwitchedOffPassesAndShadowCasterPassesAreNotDrawn()
    {
        Camera camera = NewCamera();
        var shader = new Shader("Test/Passes",
            [
                new ShaderPass("Base", "v", "f", RenderState.Opaque, new Dictionary<string, string> { ["LightMode"] = "ForwardBase" }),
                new ShaderPass("Outline", "v", "f", RenderState.Opaque, new Dictionary<string, string> { ["LightMode"] = "Always" }),
                new ShaderPass("Shadow", "v", "f", RenderState.Opaque, new Dictionary<string, string> { ["LightMode"] = "ShadowCaster" }),
            ], [], []);
        MeshRenderer r = At(Vector3.Zero, shader, "model");

        SceneRenderer.Instance.CollectDrawList(camera, _list);
        // Pass numbers are indices into the shader's pass array; the ShadowCaster pass, index 2,
        // is left out of a camera's list.
        Assert.Equal([0, 1], _list.Select(i => i.Pass));
        // Passes are switched off by their LightMode value, so "Always" hits the pass named
        // "Outline".
        r.SharedMaterial!.SetShaderPassEnabled("Always", false);
        SceneRenderer.Instance.CollectDrawList(camera, _list);
        Assert.Equal([0], _list.Select(i => i.Pass));
    }

    [Fact]
    public void ExtraMaterialsDrawTheLastSubmeshAgain()
    {
        Camera camera = NewCamera();
        Shader opaque = OnePass("Test/Opaque"), glass = OnePass("Test/Glass", queue: 3000);
        MeshRenderer r = At(Vector3.Zero, opaque, "model");
        // The cube has one submesh, so the material in slot 1 has none of its own and falls back
        // to submesh 0. Its queue of 3000 places it after the opaque draw.
        r.SetSharedMaterial(1, new Material(glass));

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Assert.Equal([0, 0], _list.Select(i => i.SubMesh));
        Assert.Equal([2000, 3000], _list.Select(i => i.Queue));
    }

    [Fact]
    public void AShaderAboveTheLodLimitDrawsAsItsFallbackWithTheMaterialsValues()
    {
        Camera camera = NewCamera();
        Shader basic = OnePass("Test/Basic", lod: 150);
        // The fallback is given by name, so it must be registered before the list is collected.
        basic.Register();
        Shader pbr = OnePass("Test/PBR", lod: 300, fallback: "Test/Basic");
        MeshRenderer r = At(Vector3.Zero, pbr, "model");
        r.SharedMaterial!.SetFloat("_Glow", 0.7f);
        // 300 is above this limit and 150 is below it, so the fallback is chosen.
        Shader.GlobalMaximumLod = 200;

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        // The entry's material pairs the fallback shader with the values set on the renderer's own
        // material, here _Glow.
        Material drawn = Assert.Single(_list).Material;
        Assert.Same(basic, drawn.Shader);
        Assert.Equal(0.7f, drawn.GetFloat("_Glow"));
        // Now 150 is over the limit too, and with no further fallback the renderer drops out.
        Shader.GlobalMaximumLod = 100;
        SceneRenderer.Instance.CollectDrawList(camera, _list);
        Assert.Empty(_list);
    }

    /// <summary>
    /// The value of the RenderType tag on the object's material selects the replacement pass that
    /// has the same value.
    /// </summary>
    [Fact]
    public void AReplacementShaderDrawsOnlyThePassesWhoseTagMatchesTheMaterials()
    {
        Camera camera = NewCamera();
        var replacement = new Shader("Test/Replacement",
            [
                new ShaderPass("O", "v", "f", RenderState.Opaque, new Dictionary<string, string> { ["RenderType"] = "Opaque" }),
                new ShaderPass("T", "v", "f", RenderState.Opaque, new Dictionary<string, string> { ["RenderType"] = "Transparent" }),
            ], [], []);
        At(Vector3.Zero, OnePass("Test/Opaque"), "solid");
        MeshRenderer cut = At(new Vector3(0, 0, 1), OnePass("Test/Opaque"), "faded");
        // The override on the material wins over the shader's "Opaque" tag, so this cube takes
        // pass 1.
        cut.SharedMaterial!.SetOverrideTag("RenderType", "Transparent");
        // An empty tag value matches neither replacement pass, so the cube isn't drawn at all.
        At(new Vector3(0, 0, 2), OnePass("Test/Untagged", renderType: ""), "untagged");
        camera.SetReplacementShader(replacement, "RenderType");

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Assert.Equal(["solid", "faded"], Names());
        Assert.Equal([0, 1], _list.Select(i => i.Pass));
        Assert.All(_list, i => Assert.Same(replacement, i.Material.Shader));
    }

    [Fact]
    public void GlobalKeywordsChooseTheVariantOfEveryMaterial()
    {
        var shader = new Shader("Test/Keyworded", [new ShaderPass("", "#version 330\nv", "f", RenderState.Opaque)], ["FOG_ON"], []);
        var renderer = new Gorsel.Engine.Rendering.Headless.HeadlessRenderer(8, 8);
        var material = new Material(shader);

        GpuMaterials.GetMeshDrawCall(renderer, material, 0, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, null);
        // Counted after a first call without the keyword, so the one extra variant below can come
        // only from FOG_ON. The material itself is never changed.
        int before = shader.VariantCount;
        ShaderGlobals.EnableKeyword("FOG_ON");
        GpuMaterials.GetMeshDrawCall(renderer, material, 0, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, null);

        Assert.Equal(before + 1, shader.VariantCount);
        // The variant without the keyword stays alive beside the new one.
        Assert.Equal(2, renderer.LiveShaderCount);
    }

    [Fact]
    public void MaterialPropertiesDecideTheBlendAndDepthStateOfAPass()
    {
        // Names the material floats that stand in for fixed state. The depth comparison gets no
        // property, so it keeps the LessEqual of the state itself.
        var state = new RenderState { SrcBlendProperty = "_SrcBlend", DstBlendProperty = "_DstBlend", ZWriteProperty = "_ZWrite", CullProperty = "_Cull" };
        var material = new Material(new Shader("Test/Blend", [new ShaderPass("", "v", "f", state)], [], []));
        // The floats are read as enum numbers: 5 gives SrcAlpha and 10 OneMinusSrcAlpha, while 0
        // turns depth writes off and, for _Cull, means CullMode.Off.
        material.SetFloat("_SrcBlend", 5);
        material.SetFloat("_DstBlend", 10);
        material.SetFloat("_ZWrite", 0);
        material.SetFloat("_Cull", 0);

        RasterState raster = GpuMaterials.GetRasterState(material, state);

        Assert.Equal(new RasterState(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CompareFunction.LessEqual, CullMode.Off), raster);
    }

    [Fact]
    public void AMaterialBindsOnlyTheGlobalTexturesItsShaderSamples()
    {
        // Six textures of its own, as the image-effect combiner has, and one global its fragment stage samples; the
        // other globals (screen copies and temporaries of other effects) must not take its slots.
        string[] own = ["_MainTex", "_BloomTex", "_BlurredTex", "_DistortionTex", "_UserLut", "_FlareTex"];
        // The shared sampler carries a precision qualifier, so the search for declared samplers
        // has to cope with "highp" before the type.
        string fragment = "#version 330\n" + string.Concat(own.Select(n => $"uniform sampler2D {n};\n")) + "uniform highp sampler2D _SharedShadow;\nvoid main() {}";
        var shader = new Shader("Test/ManyTextures", "#version 330\nvoid main() {}", fragment, [],
            own.Select(n => new ShaderProperty(n, ShaderPropertyType.Texture, Vector4.Zero)).ToArray(), RenderState.Opaque);
        string[] others = ["_GrabA", "_GrabB", "_GrabC"];
        foreach (string name in others)
            ShaderGlobals.SetTexture(name, new RenderTexture(2, 2));
        ShaderGlobals.SetTexture("_SharedShadow", new RenderTexture(2, 2));
        var renderer = new Gorsel.Engine.Rendering.Headless.HeadlessRenderer(8, 8);

        MeshDrawCall call = GpuMaterials.GetMeshDrawCall(renderer, new Material(shader), 0, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, null);

        TextureBindings bound = call.Textures!;
        // Order matters as well as content: the material's textures come first, in property order,
        // and the global follows them. The six own names get slots even though the material has no
        // textures set.
        Assert.Equal([.. own, "_SharedShadow"], Enumerable.Range(0, bound.Count).Select(bound.GetName));
    }
}
