/*
 * Checks the order in which a camera draws its canvases together with transparent renderers. The
 * constructor sets up a camera whose units match screen pixels; CameraCanvas then adds canvases to
 * it with a given sorting order. One test reads pixels after rendering, the other inspects
 * CameraDrawList.Last, the list left by the last frame.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Engine.Tests.UI;

/// <summary>Transparent renderers drawn between a camera's canvases by sorting order.</summary>
public sealed class CameraDrawListTests : UITestBase
{
    private readonly Camera _camera;

    public CameraDrawListTests()
    {
        // One unit per pixel on the 320 x 240 screen.
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Orthographic = true;
        // The orthographic size is half the view height: 2 * 120 units over 240 pixels.
        _camera.OrthographicSize = 120f;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Color.Black;
        _camera.Transform.Position = new Vector3(0, 0, -10);
    }

    private Canvas CameraCanvas(string name, int order)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _camera;
        // Places the canvases at z = -5, nearer to the camera than the quad at z = 0. When the
        // quad covers a canvas, it is the sorting order that decides and not the depth.
        canvas.PlaneDistance = 5f;
        canvas.SortingOrder = order;
        return canvas;
    }

    [Fact]
    public void ATransparentMeshWithOrder10DrawsOverTheCanvasAt0AndUnderTheOneAt20()
    {
        Widget<Image>(CameraCanvas("Panel", 0).Transform, "Back", Vector2.Zero, new Vector2(320, 240)).Color = Color.Red;
        var quad = new SceneObject("Quad");
        // Covers x 110-210 and y 70-170, and shows white.
        quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateQuad(100f);
        var mesh = quad.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material(UIShaders.Default) { Name = "glass" };
        mesh.SortingOrder = 10;
        // Covers x 100-140 and y 100-140. Pixel (120, 120) therefore lies on both the popup and
        // the quad, (190, 120) on the quad over the panel, and (10, 10) on the panel alone.
        Widget<Image>(CameraCanvas("Popup", 20).Transform, "Front", new Vector2(-40, 0), new Vector2(40, 40)).Color = Color.Green;

        Host.RunFrames(2);
        Assert.Equal((255, 255, 255, 255), Pixel(190, 120));
        Assert.Equal((0, 255, 0, 255), Pixel(120, 120));
        Assert.Equal((255, 0, 0, 255), Pixel(10, 10));

        mesh.SortingOrder = 30;
        Host.RunFrames(1);
        Assert.Equal((255, 255, 255, 255), Pixel(120, 120));
        // Below the panel's 0, so the full-screen red image hides the quad.
        mesh.SortingOrder = -5;
        Host.RunFrames(1);
        Assert.Equal((255, 0, 0, 255), Pixel(190, 120));
    }

    [Fact]
    public void ParticlesSortAmongTheCanvasesAndACanvasDrawsFirstAtAnEqualOrder()
    {
        // Neither canvas has any graphics, yet both are expected in the list.
        CameraCanvas("Panel", 5);
        var fx = new SceneObject("Fx");
        fx.AddComponent<ParticleSystem>();
        var particles = fx.AddComponent<ParticleSystemRenderer>();
        // Ties with the panel's order, where the canvas has to come first; the popup at 6 follows
        // both.
        particles.SortingOrder = 5;
        CameraCanvas("Popup", 6);
        Host.RunFrames(1);
        var order = CameraDrawList.Last;
        Assert.Equal(3, order.Count);
        Assert.Equal("Panel", order[0].Canvas!.Name);
        Assert.Same(particles, order[1].Renderer);
        Assert.Equal("Popup", order[2].Canvas!.Name);
    }
}
