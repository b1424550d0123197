using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>What the scene renderer puts in a camera's draw list, and in which order.</summary>
public sealed class SceneRendererTests : EngineTestBase
{
    private readonly List<SceneDrawItem> _list = [];

    private static Shader OnePass(string name, int queue = 2000, int lod = 0, string? fallback = null, string renderType = "Opaque", string lightMode = "ForwardBase") => new(name,
        [new ShaderPass("P", "v", "f", RenderState.Opaque with { Queue = queue }, new Dictionary<string, string> { ["LightMode"] = lightMode })],
        [], [], new Dictionary<string, string> { ["RenderType"] = renderType }, lod, fallback);

    private static Camera NewCamera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(32, 32);
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return camera;
    }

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
        camera.CullingMask = ~(1 << 8);
        Shader opaque = OnePass("Test/Opaque");
        At(Vector3.Zero, opaque, "seen");
        At(Vector3.Zero, opaque, "hiddenLayer", layer: 8);
        At(new Vector3(0, 0, -20), opaque, "behind");
        At(new Vector3(40, 0, 0), opaque, "aside");
        At(new Vector3(0, 0, 2000), opaque, "beyondFar");
        At(Vector3.Zero, opaque, "shadowOnly").ShadowCastingMode = ShadowCastingMode.ShadowsOnly;

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Assert.Equal(["seen"], Names());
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
        Assert.Equal([0, 1], _list.Select(i => i.Pass));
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
        basic.Register();
        Shader pbr = OnePass("Test/PBR", lod: 300, fallback: "Test/Basic");
        MeshRenderer r = At(Vector3.Zero, pbr, "model");
        r.SharedMaterial!.SetFloat("_Glow", 0.7f);
        Shader.GlobalMaximumLod = 200;

        SceneRenderer.Instance.CollectDrawList(camera, _list);

        Material drawn = Assert.Single(_list).Material;
        Assert.Same(basic, drawn.Shader);
        Assert.Equal(0.7f, drawn.GetFloat("_Glow"));
        Shader.GlobalMaximumLod = 100;
        SceneRenderer.Instance.CollectDrawList(camera, _list);
        Assert.Empty(_list);
    }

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
        cut.SharedMaterial!.SetOverrideTag("RenderType", "Transparent");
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
        int before = shader.VariantCount;
        ShaderGlobals.EnableKeyword("FOG_ON");
        GpuMaterials.GetMeshDrawCall(renderer, material, 0, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, null);

        Assert.Equal(before + 1, shader.VariantCount);
        Assert.Equal(2, renderer.LiveShaderCount);
    }

    [Fact]
    public void MaterialPropertiesDecideTheBlendAndDepthStateOfAPass()
    {
        var state = new RenderState { SrcBlendProperty = "_SrcBlend", DstBlendProperty = "_DstBlend", ZWriteProperty = "_ZWrite", CullProperty = "_Cull" };
        var material = new Material(new Shader("Test/Blend", [new ShaderPass("", "v", "f", state)], [], []));
        material.SetFloat("_SrcBlend", 5);
        material.SetFloat("_DstBlend", 10);
        material.SetFloat("_ZWrite", 0);
        material.SetFloat("_Cull", 0);

        RasterState raster = GpuMaterials.GetRasterState(material, state);

        Assert.Equal(new RasterState(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CompareFunction.LessEqual, CullMode.Off), raster);
    }
}
