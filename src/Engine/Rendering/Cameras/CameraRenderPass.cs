using Gorsel.Engine.Core;
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;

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
    private static readonly ShaderParameters s_sky = new();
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
        RenderStatistics.UseRenderer(_renderer);
        long started = RenderStatistics.BeginPass();
        BeforeRendering?.Invoke(_renderer);
        RenderStatistics.EndPass(RenderStatistics.LayoutPass, started);
        for (int i = 0; i < _cameras.Count; i++)
        {
            started = RenderStatistics.BeginPass();
            RenderCamera(_cameras[i], device, _renderer);
            RenderStatistics.EndPass(_cameras[i].SceneObject.Name, started);
        }
        _cameras.Clear();
        MeshDrawQueue.EndFrame();
        _renderer.SetRenderTarget(default);
        int w = _renderer.TargetWidth, h = _renderer.TargetHeight;
        _renderer.SetViewport(0, 0, w, h);
        started = RenderStatistics.BeginPass();
        // Overlay drawing starts from a clean stencil, whatever the cameras' masks left.
        _renderer.Clear(ClearFlags.Stencil, default);
        AfterCameras?.Invoke(_renderer, Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -10000f, 10000f));
        if (headless != null && headlessDevice != null)
            headless.StoreBackBuffer(headlessDevice.BackBuffer);
        RenderStatistics.EndPass(RenderStatistics.OverlayPass, started);
    }

    /// <summary>Renders one camera now through the current host's device and renderer (<see cref="Camera.Render"/>).</summary>
    internal static bool RenderManually(Camera camera)
    {
        IGraphicsDevice? device = GameHost.Current?.Device;
        IRenderer? renderer = Renderers.Current;
        if (device == null || renderer == null)
            return false;
        RenderCamera(camera, device, renderer);
        renderer.SetRenderTarget(default);
        return true;
    }

    // One camera: its hooks, its depth textures, the scene into its target (a source texture while an image
    // step runs, or its colour buffer when buffers are set apart), its depth buffer, then the image step. Renders
    // started from its hooks (reflections) nest: the current camera and the temporaries are restored after each.
    private static void RenderCamera(Camera camera, IGraphicsDevice device, IRenderer renderer)
    {
        Camera? outer = Camera.Current;
        int temporaries = CommandBufferExecutor.BeginCamera();
        try
        {
            Camera.Current = camera;
            RenderCameraHooked(camera, device, renderer);
        }
        finally
        {
            CommandBufferExecutor.EndCamera(temporaries);
            Camera.Current = outer;
        }
    }

    private static void RenderCameraHooked(Camera camera, IGraphicsDevice device, IRenderer renderer)
    {
        SceneObject owner = camera.SceneObject;
        IImageStep? step = null;
        for (int c = 0; c < owner.ComponentCount; c++)
        {
            if (owner.GetComponentAt(c) is ICameraEvents events && ((Component)events).IsActiveAndEnabled)
                events.OnPreCull(camera);
        }
        Rendering.Renderer.NotifyWillRender(camera);
        Camera.Current = camera;
        for (int c = 0; c < owner.ComponentCount; c++)
        {
            Component component = owner.GetComponentAt(c);
            if (!component.IsActiveAndEnabled)
                continue;
            if (component is ICameraEvents events)
                events.OnPreRender(camera);
            if (step == null && component is IImageStep s)
                step = s;
        }
        Camera.RaisePreRender(camera);
        if ((camera.DepthTextureMode & DepthTextureMode.Depth) != 0)
            RenderDepthTexture(camera, device, renderer, DepthTextureShaders.Depth, "_CameraDepthTexture", null);
        if ((camera.DepthTextureMode & DepthTextureMode.DepthNormals) != 0)
            RenderDepthTexture(camera, device, renderer, DepthTextureShaders.DepthNormals, "_CameraDepthNormalsTexture", null);

        RenderTexture? source = null;
        RenderTexture? target = camera.ColorBuffer ?? camera.TargetTexture;
        if (step != null && camera.ColorBuffer == null)
        {
            (int w, int h) = TargetSize(camera, device);
            source = RenderTexture.GetTemporary(w, h, 24, SourceFormat(camera));
            target = source;
        }
        DrawScene(camera, device, renderer, target);
        if (camera.DepthBuffer != null)
            RenderDepthTexture(camera, device, renderer, DepthTextureShaders.Depth, null, camera.DepthBuffer);
        if (step != null)
        {
            step.OnRenderImage(camera, source ?? camera.ColorBuffer!, camera.TargetTexture);
            if (source != null)
                RenderTexture.ReleaseTemporary(source);
        }
        for (int c = 0; c < owner.ComponentCount; c++)
        {
            if (owner.GetComponentAt(c) is ICameraPostRender post && ((Component)post).IsActiveAndEnabled)
                post.OnPostRender(camera);
        }
    }

    // Clear and sky, the before-opaque buffers, the renderers; the before-transparent buffers run after the
    // scene's opaque geometry (the scene renderer runs them) or, at the latest, before the first other renderer.
    private static void DrawScene(Camera camera, IGraphicsDevice device, IRenderer renderer, RenderTexture? target)
    {
        if (target != null)
            target.Bind(renderer);
        else
            renderer.SetRenderTarget(default);
        ClearFor(camera, device, renderer, target);
        if (camera.ClearFlags == CameraClearFlags.Skybox)
            DrawSkybox(camera, renderer);
        camera.BeginCommandBufferEvents(target);
        camera.RunBeforeOpaque(renderer);
        for (int r = 0; r < s_renderers.Count; r++)
        {
            if (s_renderers[r] is not SceneRenderer)
                camera.RunBeforeTransparent(renderer);
            s_renderers[r].Render(camera, device, renderer);
        }
        camera.RunBeforeTransparent(renderer);
        MeshDrawQueue.Render(camera, renderer);
    }

    // The camera's skybox material over the whole view at the far plane, before any geometry.
    private static void DrawSkybox(Camera camera, IRenderer renderer)
    {
        Skybox? sky = camera.SceneObject.GetComponent<Skybox>();
        if (sky is not { IsActiveAndEnabled: true, Material: { IsDestroyed: false } material } || material.Shader.PassCount == 0)
            return;
        Matrix4x4.Invert(camera.WorldToCameraMatrix * camera.ProjectionMatrix, out Matrix4x4 inverse);
        Assets.ShaderGlobals.CopyValuesTo(s_sky);
        s_sky.SetMatrix("_SkyInvViewProjection", inverse);
        // The full-screen quad lies at z 0; this projection pushes it just inside the far plane.
        var atFar = new Matrix4x4(1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0.99999f, 1f);
        MeshDrawCall call = GpuMaterials.GetMeshDrawCall(renderer, material, 0, Matrix4x4.Identity, Matrix4x4.Identity, atFar, s_sky);
        renderer.DrawMesh(Blitter.FullScreenQuad(), 0, call);
    }

    // The scene's meshes again with a depth replacement shader, into a temporary published under a global
    // name or into the camera's depth buffer. Only scene renderers draw: canvases have no depth.
    private static void RenderDepthTexture(Camera camera, IGraphicsDevice device, IRenderer renderer, Assets.Shader shader, string? globalName, RenderTexture? into)
    {
        RenderTexture target = into ?? RenderTexture.GetTemporary(TargetSize(camera, device).Width, TargetSize(camera, device).Height, 24, DepthFormat());
        Assets.Shader? replacement = camera.ReplacementShader;
        string tag = camera.ReplacementTag;
        camera.SetReplacementShader(shader, "");
        target.Bind(renderer);
        renderer.SetViewport(0, 0, target.Width, target.Height);
        renderer.Clear(ClearFlags.All, Color.White);
        for (int r = 0; r < s_renderers.Count; r++)
        {
            if (s_renderers[r] is SceneRenderer)
                s_renderers[r].Render(camera, device, renderer);
        }
        if (replacement != null)
            camera.SetReplacementShader(replacement, tag);
        else
            camera.ResetReplacementShader();
        if (globalName != null)
        {
            // The previous frame's texture goes back to the pool once the new one is published.
            if (Assets.ShaderGlobals.GetTexture(globalName) is RenderTexture old && old != target)
                RenderTexture.ReleaseTemporary(old);
            Assets.ShaderGlobals.SetTexture(globalName, target);
        }
    }

    private static RenderTextureFormat DepthFormat() =>
        SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth24) ? RenderTextureFormat.Depth24 : RenderTextureFormat.ARGB32;

    // An HDR camera keeps values above 1 for its image step when the renderer can.
    private static RenderTextureFormat SourceFormat(Camera camera) =>
        camera.AllowHdr && SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;

    private static (int Width, int Height) TargetSize(Camera camera, IGraphicsDevice device) =>
        camera.TargetTexture is { } t ? (t.Width, t.Height) : (device.Width, device.Height);

    private static void ClearFor(Camera camera, IGraphicsDevice device, IRenderer renderer, RenderTexture? target)
    {
        bool colour = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        if (!colour && camera.ClearFlags != CameraClearFlags.Depth)
            return;
        Rect pixels = camera.PixelRect;
        int x = (int)MathF.Round(pixels.X), y = (int)MathF.Round(pixels.Y);
        int width = (int)MathF.Round(pixels.Width), height = (int)MathF.Round(pixels.Height);
        int targetWidth = target?.Width ?? device.Width, targetHeight = target?.Height ?? device.Height;
        bool partial = x > 0 || y > 0 || width < targetWidth || height < targetHeight;
        renderer.SetViewport(x, y, width, height);
        if (partial)
            renderer.SetScissor(true, x, y, width, height);
        renderer.Clear(colour ? ClearFlags.All : ClearFlags.Depth | ClearFlags.Stencil, camera.BackgroundColor);
        if (partial)
            renderer.SetScissor(false, 0, 0, 0, 0);
    }

    // Without a renderer only colour clears happen, over the whole frame.
    private static void ClearFor(Camera camera, IGraphicsDevice device)
    {
        if (camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            device.Clear(camera.BackgroundColor.ToVector4());
    }
}
