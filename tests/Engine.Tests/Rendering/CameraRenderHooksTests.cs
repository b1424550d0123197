/*
 * Checks how a camera's projection, culling and clear settings change the picture, and when the
 * callbacks around its render are raised. Tests build a scene with Scene3D, run a frame and read
 * the target's pixels or a recorded call list. Several run a second frame after changing one
 * setting, so the difference can only come from that setting. Listener, SkyProgram and
 * PostRenderProbe are small helpers that record calls or supply a fixed sky colour.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests.Rendering.Scenes;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>Oblique projections, culling matrices, inverted culling, the sky, and the hooks around a camera's render.</summary>
public sealed class CameraRenderHooksTests : LitSceneTestBase
{
    [Fact]
    public void AnObliqueNearPlaneClipsWhatLiesBehindItAndKeepsWhatLiesBeyond()
    {
        // A red quad 1.5 in front of the camera, a green one behind it at 3, overlapping in the middle.
        Scene3D.Add(MeshPrimitives.CreateQuad(2f), Scene3D.Lit(Lit, new Vector3(1f, 0f, 0f)), new Vector3(0f, 0f, -0.5f), name: "Near");
        Scene3D.Add(MeshPrimitives.CreateQuad(4f), Scene3D.Lit(Lit, new Vector3(0f, 1f, 0f)), new Vector3(0f, 0f, 1f), name: "Far");
        Camera camera = Scene3D.NewCamera(new Vector3(0f, 0f, -2f), Vector3.Zero, out RenderTexture target);
        int centre = Scene3D.Size / 2;

        Host.RunFrame();
        // With the normal projection the nearer red quad hides the green one; this is the baseline
        // for the clipped frame.
        Assert.Equal((255, 0, 0), Scene3D.Pixel(Read(target), centre, centre));

        // Camera space: keep z > 2 (the plane faces +z), clipping the red quad at 1.5.
        camera.ProjectionMatrix = camera.CalculateObliqueMatrix(new Vector4(0f, 0f, 1f, -2f));
        Host.RunFrame();
        Assert.Equal((0, 255, 0), Scene3D.Pixel(Read(target), centre, centre));

        camera.ResetProjectionMatrix();
        Assert.False(camera.HasCustomProjectionMatrix);
    }

    [Fact]
    public void AnObliqueMatrixMapsTheClipPlaneToTheNearDepthAndKeepsTheFarCorner()
    {
        Camera camera = Scene3D.NewCamera(Vector3.Zero, Vector3.UnitZ, out _);
        // W is 0 while normalizing, so only the normal is scaled to length 1; setting it to -3
        // afterwards puts the plane 3 units from the camera.
        var plane = Vector4.Normalize(new Vector4(0.2f, 0.5f, 1f, 0f)) with { W = -3f };
        Matrix4x4 oblique = camera.CalculateObliqueMatrix(plane);
        // For a normal n, the point n * 3 / |n|² satisfies dot(n, p) - 3 = 0, even if rounding
        // leaves n not quite of length 1.
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        // A point on the plane has clip z = -w.
        Vector3 onPlane = n * (3f / n.LengthSquared());
        Vector4 clip = Vector4.Transform(new Vector4(onPlane, 1f), oblique);
        Assert.Equal(-1f, clip.Z / clip.W, 3);
        // x and y and w are untouched.
        Vector4 plain = Vector4.Transform(new Vector4(onPlane, 1f), camera.ProjectionMatrix);
        // Compared exactly: vectors are rows here, so only the matrix column that yields clip z
        // may change, and points keep their place on screen.
        Assert.Equal((plain.X, plain.Y, plain.W), (clip.X, clip.Y, clip.W));
    }

    [Fact]
    public void InvertedCullingShowsTheFacesNormallyCulled()
    {
        Camera camera = Scene3D.Culling(Lit, out RenderTexture target);
        var (lx, ly) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        var (rx, ry) = Scene3D.PixelOf(camera, new Vector3(0.5f, 0f, 0f));

        GraphicsState.InvertCulling = true;
        Host.RunFrame();
        // The switch is static, so it is cleared before the assertions; a failed one then cannot
        // leave it on for other tests.
        GraphicsState.InvertCulling = false;

        byte[] pixels = Read(target);
        // The left quad, which is blue under normal culling, vanishes, and the right one, normally
        // culled, shows yellow.
        Assert.Equal((0, 0, 0), Scene3D.Pixel(pixels, lx, ly));
        Assert.Equal((255, 255, 0), Scene3D.Pixel(pixels, rx, ry));
    }

    [Fact]
    public void ACullingMatrixDecidesWhatIsDrawnApartFromTheView()
    {
        MeshRenderer quad = Scene3D.Add(MeshPrimitives.CreateQuad(1f), Scene3D.Lit(Lit, new Vector3(1f, 0f, 0f)), Vector3.Zero);
        Camera camera = Scene3D.NewCamera(new Vector3(0f, 0f, -2f), Vector3.Zero, out RenderTexture target);
        // Stands in the same place but looks the opposite way. It only lends its matrices and is
        // deactivated so that it does not render.
        Camera away = Scene3D.NewCamera(new Vector3(0f, 0f, -2f), new Vector3(0f, 0f, -5f), out _);
        away.SceneObject.SetActive(false);
        // World to clip space in row-vector order, view first and then projection. The camera's
        // own view still faces the quad.
        camera.CullingMatrix = away.WorldToCameraMatrix * away.ProjectionMatrix;

        Host.RunFrame();

        int centre = Scene3D.Size / 2;
        Assert.Equal((0, 0, 0), Scene3D.Pixel(Read(target), centre, centre));
        // An empty list shows that the quad was culled before drawing, not merely drawn out of
        // sight.
        Assert.Empty(SceneRenderer.Instance.LastDrawList);
        camera.ResetCullingMatrix();
        Host.RunFrame();
        Assert.NotEmpty(SceneRenderer.Instance.LastDrawList);
        Assert.All(SceneRenderer.Instance.LastDrawList, item => Assert.Equal(quad, item.Renderer));
    }

    [Fact]
    public void WillRenderHearsEachCameraThatSeesTheRendererAndMayRenderAnotherCameraInside()
    {
        MeshRenderer seen = Scene3D.Add(MeshPrimitives.CreateQuad(1f), Scene3D.Lit(Lit, new Vector3(1f, 0f, 0f)), Vector3.Zero, name: "Seen");
        MeshRenderer hidden = Scene3D.Add(MeshPrimitives.CreateQuad(1f), Scene3D.Lit(Lit, new Vector3(1f, 0f, 0f)), Vector3.Zero, name: "Hidden");
        // Layer 5 is the one the camera's mask leaves out, so this quad is in view but must not be
        // reported.
        hidden.SceneObject.Layer = 5;
        // The camera at z = -2 looks towards +z, so a quad at -10 lies behind it and fails on the
        // frustum, not on the mask.
        MeshRenderer behind = Scene3D.Add(MeshPrimitives.CreateQuad(1f), Scene3D.Lit(Lit, new Vector3(1f, 0f, 0f)), new Vector3(0f, 0f, -10f), name: "Behind");
        Camera camera = Scene3D.NewCamera(new Vector3(0f, 0f, -2f), Vector3.Zero, out _);
        camera.CullingMask = ~(1 << 5);
        Camera inner = Scene3D.NewCamera(new Vector3(0f, 0f, -2f), Vector3.Zero, out RenderTexture innerTarget);
        // Disabled, so the frame does not render it by itself; it draws only when the listener
        // calls Render.
        inner.Enabled = false;
        inner.CullingMask = camera.CullingMask;
        var listener = new Listener(inner);
        seen.AddWillRenderListener(listener);
        hidden.AddWillRenderListener(listener);
        behind.AddWillRenderListener(listener);

        Host.RunFrame();

        // The outer camera once, then the inner camera rendered from inside the callback (it hears it too).
        Assert.Equal([("Seen", camera), ("Seen", inner)], listener.Calls);
        // Each entry is taken on entering the callback, so the nested render must have made the
        // inner camera current by then; after the frame, none is.
        Assert.Equal([camera, inner], listener.Current);
        Assert.Null(Camera.Current);
        var (x, y) = Scene3D.PixelOf(inner, Vector3.Zero);
        Assert.Equal((255, 0, 0), Scene3D.Pixel(Read(innerTarget), x, y));

        // Only the visible quad is unsubscribed. The other two keep the listener, and the empty
        // list shows again that unseen renderers raise nothing.
        seen.RemoveWillRenderListener(listener);
        listener.Calls.Clear();
        Host.RunFrame();
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void PreRenderIsRaisedForEveryCameraBeforeItDrawsAndPostRenderAfter()
    {
        Camera first = Scene3D.NewCamera(Vector3.Zero, Vector3.UnitZ, out _);
        Camera second = Scene3D.NewCamera(Vector3.Zero, Vector3.UnitZ, out _);
        // A higher depth renders later, which fixes the order of the two cameras.
        second.Depth = 1f;
        var order = new List<string>();
        Camera.PreRender += c => order.Add("pre " + (c == first ? "first" : "second"));
        // The probe sits on the second camera alone, so one "post" is expected, while the static
        // event hears both.
        second.SceneObject.AddComponent<PostRenderProbe>().Order = order;

        Host.RunFrame();

        Assert.Equal(["pre first", "pre second", "post"], order);
    }

    [Fact]
    public void ASkyboxClearDrawsTheSkyMaterialBehindTheScene()
    {
        Camera camera = Scene3D.Culling(Lit, out RenderTexture target);
        camera.ClearFlags = CameraClearFlags.Skybox;
        var skyShader = new Shader("Test/Sky", "", "", [], [], RenderState.Opaque);
        // The CPU renderer finds the program by the shader's name, so both must use the same
        // string.
        CpuPrograms.Register("Test/Sky", new SkyProgram());
        Skybox sky = camera.SceneObject.AddComponent<Skybox>();

        Host.RunFrame();
        // A skybox clear without a sky material falls back to black here.
        Assert.Equal((0, 0, 0), Scene3D.Pixel(Read(target), 1, 1));

        sky.Material = new Material(skyShader);
        Host.RunFrame();
        byte[] pixels = Read(target);
        var (lx, ly) = Scene3D.PixelOf(camera, new Vector3(-0.5f, 0f, 0f));
        // The corner is covered by no quad, so it shows the sky, whose green of 0.5 is stored as
        // 128; the blue quad must still be drawn over it.
        Assert.Equal((0, 128, 255), Scene3D.Pixel(pixels, 1, 1));
        Assert.Equal((0, 0, 255), Scene3D.Pixel(pixels, lx, ly));
    }

    /// <summary>
    /// Records each callback and, when it comes from any camera but the inner one, renders the
    /// inner camera from inside it.
    /// </summary>
    private sealed class Listener(Camera inner) : IWillRenderObject
    {
        public List<(string, Camera)> Calls { get; } = [];

        public List<Camera?> Current { get; } = [];

        public void OnWillRenderObject(Renderer renderer, Camera camera)
        {
            // Noted before the nested render, so the outer camera's entry comes first in the list.
            Calls.Add((renderer.Name, camera));
            Current.Add(Camera.Current);
            // The nested render raises this callback again with the inner camera; without the
            // check it would recurse without end.
            if (camera != inner)
                inner.Render();
        }
    }

    private sealed class SkyProgram : CpuProgram
    {
        public override bool Shade(in CpuFragment fragment, CpuShading shading, out Vector4 color)
        {
            color = new Vector4(0f, 0.5f, 1f, 1f);
            return true;
        }
    }
}

/// <summary>Notes when its camera has rendered.</summary>
public sealed class PostRenderProbe : Component, ICameraPostRender
{
    /// <summary>
    /// While this is null the callback does nothing, so a test must set it before the frame runs.
    /// </summary>
    public List<string>? Order { get; set; }

    public void OnPostRender(Camera camera) => Order?.Add("post");
}
