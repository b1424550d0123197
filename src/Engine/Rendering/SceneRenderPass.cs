using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Draws every frame: each enabled camera in increasing depth (into its target texture or its viewport of the
/// screen, cleared as its flags say), with whatever registered for <see cref="CameraRendering"/> (the UI draws its
/// camera canvases there), then <see cref="OverlayRendering"/> over the whole screen. On a headless device the CPU
/// renderer draws into the device's back buffer. Allocates nothing per frame.
/// </summary>
public sealed class SceneRenderPass : IRenderPass
{
    private readonly List<Camera> _cameras = new();

    /// <summary>Raised before the cameras draw (the UI runs its layout and graphic rebuilds here).</summary>
    public static event Action<IRenderer>? BeforeRendering;

    /// <summary>Raised for each camera after it cleared, with its view-projection matrix.</summary>
    public static event Action<Camera, IRenderer, Matrix4x4>? CameraRendering;

    /// <summary>Raised after all cameras, with the back buffer bound and a pixel projection (origin bottom left).</summary>
    public static event Action<IRenderer, Matrix4x4>? OverlayRendering;

    public void Render(IGraphicsDevice device)
    {
        var renderer = Renderers.For(device);
        var headless = renderer as HeadlessRenderer;
        if (headless != null && device is HeadlessGraphicsDevice hd)
            headless.LoadBackBuffer(hd.BackBuffer);
        BeforeRendering?.Invoke(renderer);
        Camera.GetCamerasByDepth(_cameras);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (!cam.IsActiveAndEnabled)
                continue;
            if (cam.TargetTexture != null)
                cam.TargetTexture.Bind(renderer);
            else
                renderer.SetRenderTarget(default);
            var px = cam.PixelRect;
            renderer.SetViewport((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
            switch (cam.ClearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    renderer.Clear(ClearFlags.All, cam.BackgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    renderer.Clear(ClearFlags.Depth | ClearFlags.Stencil, cam.BackgroundColor);
                    break;
            }
            CameraRendering?.Invoke(cam, renderer, cam.ViewProjectionMatrix);
        }
        _cameras.Clear();
        renderer.SetRenderTarget(default);
        int w = renderer.TargetWidth, h = renderer.TargetHeight;
        renderer.SetViewport(0, 0, w, h);
        // The overlay starts from a clean stencil so masks of earlier cameras do not leak into it.
        renderer.Clear(ClearFlags.Stencil, default);
        OverlayRendering?.Invoke(renderer, Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -10000f, 10000f));
        if (headless != null && device is HeadlessGraphicsDevice hd2)
            headless.StoreBackBuffer(hd2.BackBuffer);
    }

    /// <summary>Forgets every subscriber (engine reset).</summary>
    public static void ResetEvents()
    {
        BeforeRendering = null;
        CameraRendering = null;
        OverlayRendering = null;
    }
}
