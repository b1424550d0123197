using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;

namespace Framework.UI;

/// <summary>
/// The mask search of graphics that sit under a sorting canvas of their own: a canvas whose sorting comes from a
/// <see cref="UIComponentOrder"/> does not stop the search, so such a graphic still finds the masks of its panel.
/// Main thread.
/// </summary>
public static class SortedMaskUtils
{
    /// <summary>
    /// The first canvas on <paramref name="start"/> or its active ancestors, nearest first, that overrides sorting
    /// without a <see cref="UIComponentOrder"/>; else the outermost one; null without any canvas.
    /// </summary>
    public static Transform? FindRootSortOverrideCanvas(Transform? start)
    {
        Canvas? last = null;
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            if (t.SceneObject.GetComponent<Canvas>() is not { } canvas)
                continue;
            if (canvas.OverrideSorting && t.SceneObject.GetComponent<UIComponentOrder>() is null)
                return t;
            last = canvas;
        }
        return last?.Transform;
    }

    /// <summary>
    /// The material of a sorted graphic: with masks above its parent (up to the stopping canvas) it tests the
    /// layer's bit, else the base material. <paramref name="recalculate"/>, <paramref name="stencilValue"/> and
    /// <paramref name="held"/> are the graphic's stencil state, updated in place.
    /// </summary>
    internal static Material GetModifiedMaterial(MaskableGraphic graphic, Material baseMaterial, EMaskLayer layer,
        ref bool recalculate, ref int stencilValue, ref Material? held)
    {
        if (recalculate)
        {
            Transform? parent = graphic.Transform.Parent;
            Transform? stop = FindRootSortOverrideCanvas(parent);
            stencilValue = graphic.Maskable && parent is not null ? MaskUtilities.GetStencilDepth(parent, stop) : 0;
            recalculate = false;
        }
        if (stencilValue <= 0 || graphic.GetComponent<Mask>() is { IsActiveAndEnabled: true })
            return baseMaterial;
        int l = UIMask.LayerBit(layer);
        Material? m = StencilMaterial.Add(baseMaterial, l, StencilOp.Keep, StencilCompare.Equal, 15, l, l);
        StencilMaterial.Remove(held);
        held = m;
        return m ?? baseMaterial;
    }
}
