using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Draws the enabled cameras in depth order: each clears what its <see cref="Camera.ClearFlags"/>
/// ask for, then every registered <see cref="ICameraRenderer"/> draws for it. With no camera the
/// frame is cleared to black. With a renderer, clears stay inside each camera's rectangle;
/// without one, colour clears cover the whole frame and depth-only clears do nothing (a device
/// alone has no depth to clear). Allocates nothing per frame.
/// </summary>
public sealed class CameraRenderPass : IRenderPass
{
    private static readonly List<ICameraRenderer> s_renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly IRenderer? _renderer;

    /// <param name="renderer">The drawing renderer of the device's window, or none.</param>
    public CameraRenderPass(IRenderer? renderer = null)
    {
        _renderer = renderer;
    }

    /// <summary>The renderer clears and drawing go through, or none.</summary>
    public IRenderer? Renderer => _renderer;

    /// <summary>Adds a per-camera renderer (drawn after those added before); whoever adds one removes it when it goes away.</summary>
    public static void AddRenderer(ICameraRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!s_renderers.Contains(renderer))
            s_renderers.Add(renderer);
    }

    /// <summary>Removes a per-camera renderer; false when it was not added.</summary>
    public static bool RemoveRenderer(ICameraRenderer renderer) => s_renderers.Remove(renderer);

    /// <inheritdoc />
    public void Render(IGraphicsDevice device)
    {
        Camera.GetCamerasInDrawOrder(_cameras);
        if (_cameras.Count == 0)
        {
            device.Clear(new System.Numerics.Vector4(0f, 0f, 0f, 1f));
            return;
        }
        for (int i = 0; i < _cameras.Count; i++)
        {
            Camera camera = _cameras[i];
            ClearFor(camera, device);
            for (int r = 0; r < s_renderers.Count; r++)
                s_renderers[r].Render(camera, device, _renderer);
        }
        _cameras.Clear();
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
        bool partial = x > 0 || y > 0 || width < device.Width || height < device.Height;
        _renderer.SetViewport(x, y, width, height);
        if (partial)
            _renderer.SetScissor(true, x, y, width, height);
        _renderer.Clear(colour ? ClearFlags.All : ClearFlags.Depth | ClearFlags.Stencil, camera.BackgroundColor);
        if (partial)
            _renderer.SetScissor(false, 0, 0, 0, 0);
    }
}
