using System.Numerics;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Tests.Render;

/// <summary>The reflecting component a <see cref="ReflectionScene"/> floor carries in the shared pixel case.</summary>
public enum ReflectionSurface
{
    /// <summary>A stable <see cref="ReflectivePlaneHelper"/>: its own camera renders before the view.</summary>
    StableFloor,

    /// <summary>An on-demand <see cref="ReflectivePlaneHelper"/>: rendered while the view draws the floor.</summary>
    OnDemandFloor,

    /// <summary>A <see cref="WaterReflectiveHelper"/>: quarter resolution, rendered while the view draws the water.</summary>
    Water,
}

/// <summary>
/// A floor at height 0 with a red cube standing on it and a green cube buried below it, seen from above by an
/// off-screen camera; drawn with the content's lit shader under white ambient light, so colours show as themselves.
/// Both the CPU and the GL pixel tests draw it: <see cref="AddSurface"/> gives the floor the content's reflective
/// shader and a reflecting component, and <see cref="AssertTheFloorShowsTheCubesMirrorImageOnly"/> reads the
/// view's picture.
/// </summary>
internal sealed class ReflectionScene
{
    public const int Size = 48;

    /// <summary>The view's size and the floor's side in the shared pixel case: the water's quarter-size reflection still holds the cube's image several texels wide.</summary>
    public const int PixelCaseSize = 160;
    public const float PixelCaseFloor = 12f;

    /// <summary>How much of the reflection the reflective floor mixes into its own colour.</summary>
    public const float FloorStrength = 0.5f;

    public static readonly Vector3 RedCentre = new(0f, 0.5f, 0f);
    public static readonly Vector3 GreenCentre = new(0f, -0.7f, 0.6f);
    public static readonly Vector3 FloorColour = new(0.2f, 0.4f, 0.6f);

    /// <param name="size">The view's width and height in pixels.</param>
    /// <param name="floorSize">The floor's side length.</param>
    public ReflectionScene(int size = Size, float floorSize = 6f)
    {
        Lit = ShadowScene.RegisterContentShader("scene_lit.shader");
        SceneLighting.Active.AmbientColor = Color.White;
        SceneLighting.Active.AmbientMode = AmbientMode.Flat;
        SceneLighting.Active.Fog = false;
        Floor = Add("Floor", MeshPrimitives.CreatePlane(floorSize), new Vector3(0.3f, 0.3f, 0.3f), Vector3.Zero);
        Add("Red", MeshPrimitives.CreateCube(0.5f), new Vector3(1f, 0f, 0f), RedCentre);
        Add("Green", MeshPrimitives.CreateCube(0.5f), new Vector3(0f, 1f, 0f), GreenCentre);
        Camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera.TargetTexture = new RenderTexture(size, size, 24, "Screen");
        Camera.ClearFlags = CameraClearFlags.SolidColor;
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
        var material = new Material(Lit) { Name = name };
        material.SetColor("_Color", new Color(color.X, color.Y, color.Z));
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// The shared pixel case: draws with <paramref name="renderer"/> on <paramref name="host"/>, gives the floor
    /// <paramref name="surface"/>, runs three frames and checks the view's picture.
    /// </summary>
    public static void RunPixelCase(GameHost host, IRenderer renderer, ReflectionSurface surface)
    {
        Renderers.Set(host.Device, renderer);
        host.AddRenderPass(new CameraRenderPass(renderer));
        GameQualitySettings.LowReflection = false;
        var scene = new ReflectionScene(PixelCaseSize, PixelCaseFloor);
        scene.AddSurface(surface);
        host.RunFrames(3);
        scene.AssertTheFloorShowsTheCubesMirrorImageOnly(renderer, surface.ToString());
        // Both renderers draw floor reflections in 16-bit colour (the water keeps the default format).
        var reflection = (RenderTexture)scene.Floor.SharedMaterial!.GetTexture("_ReflectTex")!;
        Xunit.Assert.Equal(surface == ReflectionSurface.Water ? RenderTextureFormat.ARGB32 : RenderTextureFormat.RGB565, reflection.Format);
    }

    /// <summary>Gives the floor the content's reflective shader (<see cref="FloorColour"/>, <see cref="FloorStrength"/>) and <paramref name="surface"/>'s component.</summary>
    public void AddSurface(ReflectionSurface surface)
    {
        var material = new Material(ShadowScene.RegisterContentShader("scene_reflective.shader")) { Name = "Reflective" };
        material.SetColor("_Color", new Color(FloorColour.X, FloorColour.Y, FloorColour.Z));
        material.SetFloat("_ReflectStrength", FloorStrength);
        Floor.SharedMaterial = material;
        if (surface == ReflectionSurface.Water)
        {
            Floor.SceneObject.AddComponent<WaterReflectiveHelper>();
            return;
        }
        var plane = Floor.SceneObject.AddComponent<ReflectivePlaneHelper>();
        plane.Enabled = false;
        plane.Stable = surface == ReflectionSurface.StableFloor;
        plane.Enabled = true;
    }

    /// <summary>
    /// On the view's picture the floor shows the red cube's mirror image mixed into its colour, and where the buried
    /// green cube's mirror image would stand, only the reflection's black clear: the near plane on the floor clips
    /// what lies below it. Every channel within 3/255.
    /// </summary>
    public void AssertTheFloorShowsTheCubesMirrorImageOnly(IRenderer renderer, string what)
    {
        var mirroredRed = new Vector3(RedCentre.X, -RedCentre.Y, RedCentre.Z);
        var mirroredGreen = new Vector3(GreenCentre.X, -GreenCentre.Y, GreenCentre.Z);
        ShadowScene.AssertNear(Vector3.Lerp(FloorColour, Vector3.UnitX, FloorStrength), ScreenAt(renderer, mirroredRed), what + ", the red cube's mirror image");
        ShadowScene.AssertNear(FloorColour * (1f - FloorStrength), ScreenAt(renderer, mirroredGreen), what + ", above the buried green cube");
    }

    /// <summary>The colour (0-1) of the view's picture where it sees a world point.</summary>
    public Vector3 ScreenAt(IRenderer renderer, Vector3 world)
    {
        (int r, int g, int b) = TexelAt(renderer, Camera.TargetTexture!, world);
        return new Vector3(r, g, b) / 255f;
    }

    /// <summary>The texel of a reflection texture where the source camera sees a world point (rgb bytes).</summary>
    public (int R, int G, int B) ReflectionAt(IRenderer renderer, RenderTexture reflection, Vector3 world) => TexelAt(renderer, reflection, world);

    private (int R, int G, int B) TexelAt(IRenderer renderer, RenderTexture texture, Vector3 world)
    {
        byte[] p = renderer.ReadPixels(texture.Create(renderer), out int w, out int h);
        Vector3 v = Camera.WorldToViewportPoint(world);
        int x = Math.Clamp((int)(v.X * w), 0, w - 1), yFromTop = Math.Clamp(h - 1 - (int)(v.Y * h), 0, h - 1);
        int i = (yFromTop * w + x) * 4;
        return (p[i], p[i + 1], p[i + 2]);
    }
}
