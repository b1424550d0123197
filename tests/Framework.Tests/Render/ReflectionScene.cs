/*
 * Builds the small lit scene that the reflection tests share and reads single texels back from a
 * reflection. The constructor compiles and registers the shader, sets the global lighting, adds
 * the floor and cubes, and places the camera last. Tests then attach a reflecting component to
 * Floor, run frames on their host and call ReflectionAt with a world point.
 */
using System.Numerics;
using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.PostProcessing;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Framework.Tests.Render;

/// <summary>
/// A floor at height 0 with a red cube standing on it and a green cube buried below it, seen from above by an
/// off-screen camera; drawn with the content's lit shader under white ambient light, so colours show as themselves.
/// </summary>
internal sealed class ReflectionScene
{
    /// <summary>
    /// Expected texture sizes in the tests follow from this: half is 24 and a quarter is 12.
    /// </summary>
    public const int Size = 48;

    /// <summary>
    /// The floor is at height 0, so a mirrored point just has its Y negated: red's centre appears
    /// at (0, -0.5, 0) and green's would appear at (0, 0.7, 0.6).
    /// </summary>
    public static readonly Vector3 RedCentre = new(0f, 0.5f, 0f);
    public static readonly Vector3 GreenCentre = new(0f, -0.7f, 0.6f);

    public ReflectionScene()
    {
        string path = Path.Combine(PostFxTestBase.FindRepository(), "content", "res", "shaders", "scene_lit.shader");
        // The shader goes from source through JSON to the decoder, and must be ready before Add
        // makes a material from it.
        string json = ShaderSource.Compile(File.ReadAllText(path), path).ToJsonString();
        Lit = ShaderCodec.Decode(Encoding.UTF8.GetBytes(json), path);
        Lit.Register();
        // SceneLighting.Active is static, so the scene sets what it depends on instead of taking
        // what an earlier test left.
        SceneLighting.Active.AmbientColor = Color.White;
        SceneLighting.Active.AmbientMode = AmbientMode.Flat;
        SceneLighting.Active.Fog = false;
        Floor = Add("Floor", MeshPrimitives.CreatePlane(6f), new Vector3(0.3f, 0.3f, 0.3f), Vector3.Zero);
        Add("Red", MeshPrimitives.CreateCube(0.5f), new Vector3(1f, 0f, 0f), RedCentre);
        Add("Green", MeshPrimitives.CreateCube(0.5f), new Vector3(0f, 1f, 0f), GreenCentre);
        // The tag is what lets components find this as the main camera.
        Camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera.TargetTexture = new RenderTexture(Size, Size, 24, "Screen");
        Camera.BackgroundColor = Color.Black;
        Camera.NearClipPlane = 0.3f;
        Camera.FarClipPlane = 50f;
        Camera.Transform.Position = new Vector3(0f, 1.6f, -3f);
        Camera.Transform.LookAt(new Vector3(0f, -0.2f, 0.3f));
    }

    public Shader Lit { get; }

    public MeshRenderer Floor { get; }

    public Camera Camera { get; }

    public MeshRenderer Add(string name, Mesh mesh, Vector3 color, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        // Each object has its own material, so a reflection texture or keyword set on the floor
        // does not reach the cubes.
        var material = new Material(Lit) { Name = name };
        material.SetColor("_Color", new Color(color.X, color.Y, color.Z));
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>The texel of a reflection texture where the source camera sees a world point (rgb bytes).</summary>
    public (int R, int G, int B) ReflectionAt(IRenderer renderer, RenderTexture reflection, Vector3 world)
    {
        byte[] p = renderer.ReadPixels(reflection.Create(renderer), out int w, out int h);
        Vector3 v = Camera.WorldToViewportPoint(world);
        // Viewport Y runs upwards but rows start at the top, so Y is flipped. At 24 × 24 the
        // viewport point (0.5, 0.25) gives x = 12, row 24 - 1 - 6 = 17 and index (17 * 24 + 12) *
        // 4 = 1680. Points outside the view are clamped to an edge texel, so callers should pass
        // visible ones.
        int x = Math.Clamp((int)(v.X * w), 0, w - 1), yFromTop = Math.Clamp(h - 1 - (int)(v.Y * h), 0, h - 1);
        int i = (yFromTop * w + x) * 4;
        return (p[i], p[i + 1], p[i + 2]);
    }
}
