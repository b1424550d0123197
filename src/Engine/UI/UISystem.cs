using Gorsel.Engine.Core;
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Engine.UI;

/// <summary>
/// Wires the UI toolkit into the camera render pass: the canvas update before drawing, each camera's canvases and
/// the overlay canvases after all cameras. <see cref="Reset"/> empties the toolkit's static state
/// (the host's disposal resets the engine's; tests call both).
/// </summary>
public static class UISystem
{
    static UISystem()
    {
        ResetRegistry.Register("UISystem.Reset", Reset, ResetOrder.Engine - 100);
    }

    private static readonly List<Canvas> s_canvases = new();
    private static bool s_hooked;

    private static readonly UICameraRenderer s_cameraRenderer = new();

    /// <summary>Adds a camera render pass with the device's renderer to the host and hooks the UI into it (tests and tools; the client adds its own pass).</summary>
    public static CameraRenderPass Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Hook();
        var pass = new CameraRenderPass(Renderers.For(host.Device));
        host.AddRenderPass(pass);
        return pass;
    }

    /// <summary>Hooks the UI into <see cref="CameraRenderPass"/>; the first enabled canvas does it by itself.</summary>
    public static void Hook()
    {
        if (s_hooked)
            return;
        s_hooked = true;
        UIShaders.RegisterAll();
        CameraRenderPass.BeforeRendering += static _ => Canvas.ForceUpdateCanvases();
        CameraRenderPass.AddRenderer(s_cameraRenderer);
        SceneRenderer.Instance.LeavesTransparentToDrawList = true;
        CameraRenderPass.AfterCameras += static (renderer, vp) => Draw(null, renderer, vp);
    }

    /// <summary>Draws the canvases of one camera (null: the overlay ones) with a view-projection matrix.</summary>
    internal static void Draw(Camera? camera, IRenderer renderer, Matrix4x4 viewProjection)
    {
        if (camera != null)
        {
            // A camera's canvases share its sorted list with the renderers that draw themselves (particles).
            CameraDrawList.Draw(camera, renderer, viewProjection);
            return;
        }
        Canvas.GetSortingCanvases(null, s_canvases);
        for (int i = 0; i < s_canvases.Count; i++)
            s_canvases[i].Batch.Draw(s_canvases[i], renderer, viewProjection);
        s_canvases.Clear();
    }

    /// <summary>Forgets every canvas, queued rebuild, cached stencil material, layout rebuilder and event system.</summary>
    public static void Reset()
    {
        Canvas.ResetAll();
        CanvasUpdateRegistry.Reset();
        StencilMaterial.ClearAll();
        LayoutRebuilder.ResetAll();
        EventSystem.ResetAll();
        Camera.ResetAll();
        CameraDrawList.Reset();
        RenderTexture.ReleaseAllTemporary();
        CameraRenderPass.ResetHooks();
        CameraRenderPass.RemoveRenderer(s_cameraRenderer);
        SceneRenderer.Instance.LeavesTransparentToDrawList = false;
        s_hooked = false;
        s_canvases.Clear();
    }
}
