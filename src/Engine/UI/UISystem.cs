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
/// Wires the UI toolkit into a host: the scene render pass (cameras in depth order), the canvas update before
/// drawing, each camera's canvases and the overlay canvases. <see cref="Reset"/> empties the toolkit's static state
/// (the host's disposal resets the engine's; tests call both).
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static bool s_hooked;

    /// <summary>Adds the scene render pass to the host and hooks the UI into it. Idempotent per host.</summary>
    public static SceneRenderPass Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Hook();
        var pass = new SceneRenderPass();
        host.AddRenderPass(pass);
        return pass;
    }

    /// <summary>Hooks the UI into <see cref="SceneRenderPass"/> (for hosts that add the pass themselves).</summary>
    public static void Hook()
    {
        if (s_hooked)
            return;
        s_hooked = true;
        UIShaders.RegisterAll();
        SceneRenderPass.BeforeRendering += static _ => Canvas.ForceUpdateCanvases();
        SceneRenderPass.CameraRendering += static (cam, renderer, vp) => Draw(cam, renderer, vp);
        SceneRenderPass.OverlayRendering += static (renderer, vp) => Draw(null, renderer, vp);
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
        RenderTexture.ReleaseAllTemporary();
        SceneRenderPass.ResetEvents();
        s_hooked = false;
        s_canvases.Clear();
    }

    private static void Draw(Camera? camera, IRenderer renderer, Matrix4x4 viewProjection)
    {
        Canvas.GetSortingCanvases(camera, s_canvases);
        for (int i = 0; i < s_canvases.Count; i++)
            s_canvases[i].Batch.Draw(s_canvases[i], renderer, viewProjection);
        s_canvases.Clear();
    }
}
