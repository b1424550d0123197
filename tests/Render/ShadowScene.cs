using System.Numerics;
using System.Text;
using Framework.Render;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tests.Render;

/// <summary>
/// A small shadow scene both the CPU and the GL pixel tests draw: a lit ground plane, a cube on layer
/// <see cref="CasterLayer"/> above it, a sun shining down at a slant and a main camera looking down at the ground,
/// all with the content's own lit and caster shaders. The light, the camera and the cube are registered with the
/// shadow map.
/// </summary>
internal sealed class ShadowScene
{
    public const int CasterLayer = 9;
    public const int Size = 64;

    public static readonly Vector3 Albedo = new(0.8f, 0.7f, 0.6f);
    public static readonly Vector3 Ambient = new(0.25f, 0.25f, 0.3f);
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.3f));
    public static readonly Vector3 CubeCentre = new(0f, 1.5f, 0f);

    public ShadowScene()
    {
        RegisterContentShaders();
        Shader lit = Shader.Find(Gorsel.Engine.Rendering.Headless.CpuPrograms.LitShaderName)!;
        SceneLighting lighting = SceneLighting.Active;
        lighting.AmbientMode = AmbientMode.Flat;
        lighting.AmbientColor = new Color(Ambient.X, Ambient.Y, Ambient.Z);
        lighting.Fog = false;

        Ground = Add(MeshPrimitives.CreatePlane(20f), lit, Vector3.Zero, "Ground");
        Cube = Add(MeshPrimitives.CreateCube(1f), lit, CubeCentre, "Cube");
        Cube.SceneObject.Layer = CasterLayer;

        Sun = new SceneObject("Sun").AddComponent<Light>();
        Sun.Type = LightType.Directional;
        Sun.Shadows = LightShadows.Hard;
        Sun.Transform.LookAt(Sun.Transform.Position + LightDirection);

        View = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        View.TargetTexture = new RenderTexture(Size, Size, 24, "view");
        View.FieldOfView = 60f;
        View.NearClipPlane = 0.3f;
        View.FarClipPlane = 100f;
        View.BackgroundColor = Color.Black;
        View.Transform.Position = new Vector3(0f, 9f, -4f);
        View.Transform.LookAt(new Vector3(0f, 0f, 1f));
    }

    public MeshRenderer Ground { get; }
    public MeshRenderer Cube { get; }
    public Light Sun { get; }
    public Camera View { get; }

    /// <summary>Where the cube's centre falls on the ground along the light.</summary>
    public static Vector3 ShadowCentre => CubeCentre + LightDirection * (CubeCentre.Y / -LightDirection.Y);

    /// <summary>The ground's colour where the light reaches it, and where the cube hides it (full strength).</summary>
    public static (Vector3 Lit, Vector3 Shadowed) GroundColours()
    {
        float ndl = MathF.Max(0f, Vector3.Dot(Vector3.UnitY, -LightDirection));
        return (Albedo * (Vector3.One * ndl + Ambient), Albedo * Ambient);
    }

    /// <summary>The grey (Rec. 601 luma) a material with the grey keyword shows for a colour.</summary>
    public static Vector3 Grey(Vector3 colour) => new(Vector3.Dot(colour, new Vector3(0.299f, 0.587f, 0.114f)));

    /// <summary>Registers the sun, the camera and the cube with the shadow map, and a spot the map must cover too.</summary>
    public void Register()
    {
        ShadowMapHelper.RegisterLight(Sun, true);
        ShadowMapHelper.RegisterCamera(View, true);
        ShadowMapHelper.RegisterSceneObject(Cube.SceneObject, true, true);
        // A second fitted spot keeps the cube off the map's centre, so a mirrored map would move its shadow.
        ShadowMapManager.AddStaticBounds("corner", -4f, 0f, 3f, 1f);
    }

    /// <summary>The view's pixel (x, y from the bottom) at a world point.</summary>
    public (int X, int Y) PixelOf(Vector3 world)
    {
        Vector3 v = View.WorldToViewportPoint(world);
        return ((int)(v.X * Size), (int)(v.Y * Size));
    }

    /// <summary>The colour (0-1) of the view's pixel (x, y from the bottom) in the renderer's picture.</summary>
    public Vector3 Read(IRenderer renderer, int x, int y)
    {
        byte[] p = renderer.ReadPixels(View.TargetTexture!.Create(renderer), out int w, out int h);
        int i = ((h - 1 - y) * w + x) * 4;
        return new Vector3(p[i], p[i + 1], p[i + 2]) / 255f;
    }

    /// <summary>Every channel within 3/255 (the GL picture's rounding and its filtering of the map).</summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Vector3 d = Vector3.Abs(expected - actual);
        Xunit.Assert.True(MathF.Max(d.X, MathF.Max(d.Y, d.Z)) <= 3f / 255f, $"{what}: expected {expected}, got {actual}");
    }

    public static void RegisterContentShaders()
    {
        RegisterContentShader("scene_lit.shader");
        RegisterContentShader("shadow_caster.shader");
    }

    /// <summary>Compiles and registers one of the content's shaders (file name under content/res/shaders).</summary>
    public static Shader RegisterContentShader(string file)
    {
        string path = Path.Combine(FindRepository(), "content", "res", "shaders", file);
        string json = ShaderSource.Compile(File.ReadAllText(path), path).ToJsonString();
        Shader shader = ShaderCodec.Decode(Encoding.UTF8.GetBytes(json), path);
        shader.Register();
        return shader;
    }

    private static string FindRepository()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Gorsel.slnx")))
            dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }

    private static MeshRenderer Add(Mesh mesh, Shader lit, Vector3 position, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        var material = new Material(lit) { Name = name };
        material.SetColor("_Color", new Color(Albedo.X, Albedo.Y, Albedo.Z));
        renderer.SharedMaterial = material;
        return renderer;
    }
}
