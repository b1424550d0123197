using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The mask layer of the nearest <see cref="UIMask"/>, and the stencil layer test that effect and model
/// renderers below a mask draw with. Main thread (shared scratch lists).
/// </summary>
public static class MaskUtils
{
    private static readonly List<Renderer> s_renderers = new();

    /// <summary>The layer of the nearest <see cref="UIMask"/> on the object or an active ancestor; <paramref name="defaultLayer"/> without one.</summary>
    public static EMaskLayer AdjustMaskLayer(Transform transform, EMaskLayer defaultLayer)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.GetComponentInParent<UIMask>() is { } mask ? mask.MaskLayer : defaultLayer;
    }

    /// <summary>
    /// Makes every renderer on <paramref name="root"/> and below it (inactive ones included) draw only where the
    /// layer's bit is set: each of the renderer's own material instances with a "_Stencil" property gets the layer
    /// test; materials without one are left alone.
    /// </summary>
    public static void ApplyLayerTest(SceneObject root, EMaskLayer layer)
    {
        int l = UIMask.LayerBit(layer);
        SetStencil(root, l, (int)StencilCompare.Equal, l, l);
    }

    /// <summary>Writes the neutral stencil values (255, comparison Always, keep) into the same materials.</summary>
    public static void RevertLayerTest(SceneObject root) => SetStencil(root, 255, (int)StencilCompare.Always, 255, 255);

    private static void SetStencil(SceneObject root, int reference, int compare, int writeMask, int readMask)
    {
        s_renderers.Clear();
        root.GetComponentsInChildren(true, s_renderers);
        for (int r = 0; r < s_renderers.Count; r++)
        {
            Renderer renderer = s_renderers[r];
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                Material? m = renderer.GetMaterial(i);
                if (m is null || !m.HasProperty("_Stencil"))
                    continue;
                m.SetFloat("_Stencil", reference);
                m.SetFloat("_StencilComp", compare);
                m.SetFloat("_StencilOp", (int)StencilOp.Keep);
                m.SetFloat("_StencilWriteMask", writeMask);
                m.SetFloat("_StencilReadMask", readMask);
            }
        }
        s_renderers.Clear();
    }
}
