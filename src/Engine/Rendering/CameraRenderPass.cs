using Gorsel.Engine.Core;
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Draws the enabled cameras in depth order: each clears what its <see cref="Camera.ClearFlags"/>
/// ask for, then every registered <see cref="ICameraRenderer"/> draws for it. With no camera the
/// frame is cleared to black. With a renderer, clears stay inside each camera's rectangle;
/// without one, colour clears cover the whole frame and depth-only clears do nothing (a device
/// alone has no depth to clear). With a renderer, a camera with a target texture draws into it,
/// <see cref="BeforeRendering"/> runs first (also without one: the UI's layout and mesh rebuilds) and
/// <see cref="AfterCameras"/> last over the whole back buffer (overlay canvases); a headless
/// renderer draws into the headless device's back buffer. One-frame mesh draws (<see cref="MeshDrawQueue"/>)
/// are drawn by their camera after its renderers. Allocates nothing per frame.
/// </summary>
public sealed class CameraRenderPass : IRenderPass
{
    static CameraRenderPass()
    {
        ResetRegistry.Register("CameraRenderPass.ResetHooks", ResetHooks, ResetOrder.Engine);
    }

    private static readonly List<ICameraRenderer> s_renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly IRenderer? _renderer;

    /// <param name="renderer">The drawing renderer of the device's window, or none.</param>
    public CameraRenderPass(IRenderer? renderer = null)
    {
        _renderer = renderer;
    }

    /// <summary>Raised before the cameras draw, with the pass's renderer or none (the UI's layout and mesh rebuilds run either way).</summary>
    public static event Action<IRenderer?>? BeforeRendering;

    /// <summary>Raised after every camera, with the back buffer bound and a pixel projection (origin bottom left).</summary>
    public static event Action<IRenderer, Matrix4x4>? AfterCameras;

    /// <summary>The renderer clears and drawing go through, or none.</summary>
    public IRenderer? Renderer => _renderer;

    /// <summary>
    /// Adds a per-camera renderer, drawn after those added before (or, with <paramref name="first"/>, before every
    /// other: the 3D scene draws before a camera's canvases); whoever adds one removes it when it goes away.
    /// </summary>
    public static void AddRenderer(ICameraRenderer renderer, bool first = false)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (s_renderers.Contains(renderer))
            return;
        if (first)
            s_renderers.Insert(0, renderer);
        else
            s_renderers.Add(renderer);
    }

    /// <summary>Removes a per-camera renderer; false when it was not added.</summary>
    public static bool RemoveRenderer(ICameraRenderer renderer) => s_renderers.Remove(renderer);

    /// <summary>Forgets the static hooks (engine reset).</summary>
    public static void ResetHooks()
    {
        BeforeRendering = null;
        AfterCameras = null;
    }

    /// <inheritdoc />
    public void Render(IGraphicsDevice device)
    {
        Camera.GetCamerasInDrawOrder(_cameras);
        if (_cameras.Count == 0)
            device.Clear(new Vector4(0f, 0f, 0f, 1f));
        if (_renderer == null)
        {
            BeforeRendering?.Invoke(null);
            for (int i = 0; i < _cameras.Count; i++)
            {
                ClearFor(_cameras[i], device);
                for (int r = 0; r < s_renderers.Count; r++)
                    s_renderers[r].Render(_cameras[i], device, null);
                MeshDrawQueue.Render(_cameras[i], null);
            }
            _cameras.Clear();
            MeshDrawQueue.EndFrame();
            return;
        }
        if (Renderers.For(device) != _renderer)
            Renderers.Set(device, _renderer);
        var headless = _renderer as HeadlessRenderer;
        // The device's buffers matter only while it keeps frames for a reader.
        var headlessDevice = device is HeadlessGraphicsDevice { KeepLastFrame: true } kept ? kept : null;
        if (headless != null && headlessDevice != null)
            headless.LoadBackBuffer(headlessDevice.BackBuffer);
        BeforeRendering?.Invoke(_renderer);
        for (int i = 0; i < _cameras.Count; i++)
        {
            Camera camera = _cameras[i];
            if (camera.TargetTexture != null)
                camera.TargetTexture.Bind(_renderer);
            else
                _renderer.SetRenderTarget(default);
            ClearFor(camera, device);
            for (int r = 0; r < s_renderers.Count; r++)
                s_renderers[r].Render(camera, device, _renderer);
            MeshDrawQueue.Render(camera, _renderer);
        }
        _cameras.Clear();
        MeshDrawQueue.EndFrame();
        _renderer.SetRenderTarget(default);
        int w = _renderer.TargetWidth, h = _renderer.TargetHeight;
        _renderer.SetViewport(0, 0, w, h);
        // Overlay drawing starts from a clean stencil, whatever the cameras' masks left.
        _renderer.Clear(ClearFlags.Stencil, default);
        AfterCameras?.Invoke(_renderer, Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -10000f, 10000f));
        if (headless != null && headlessDevice != null)
            headless.StoreBackBuffer(headlessDevice.BackBuffer);
    }

    private void ClearFor(Camera camera, IGraphicsDevice device)
    {
        bool colour = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        if (!colour && camera.ClearFlags != CameraClearFlags.Depth)
            return;
        if (_renderer == null)
        {
            if (colour)
                device.Clear(camera.BackgroundColor.ToVector4());
            return;
        }

        Rect pixels = camera.PixelRect;
        int x = (int)MathF.Round(pixels.X), y = (int)MathF.Round(pixels.Y);
        int width = (int)MathF.Round(pixels.Width), height = (int)MathF.Round(pixels.Height);
        int targetWidth = camera.TargetTexture?.Width ?? device.Width, targetHeight = camera.TargetTexture?.Height ?? device.Height;
        bool partial = x > 0 || y > 0 || width < targetWidth || height < targetHeight;
        _renderer.SetViewport(x, y, width, height);
        if (partial)
            _renderer.SetScissor(true, x, y, width, height);
        _renderer.Clear(colour ? ClearFlags.All : ClearFlags.Depth | ClearFlags.Stencil, camera.BackgroundColor);
        if (partial)
            _renderer.SetScissor(false, 0, 0, 0, 0);
    }
}
