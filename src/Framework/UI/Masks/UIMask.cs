using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Masks;

namespace Framework.UI;

/// <summary>
/// A stencil mask that, besides the toolkit's nesting bit, writes the bit of its <see cref="MaskLayer"/> and
/// leaves that bit set after its children: particle and model renderers (<see cref="UIEffectMask"/>,
/// <see cref="UIModelMask"/>) and graphics under sorting canvases (<see cref="SortedMaskableImage"/>) then draw
/// only where it is set. Deeper than six masks it does not mask, and says so once. Main thread.
/// </summary>
public class UIMask : Mask
{
    /// <summary>Deepest nesting level a mask works at.</summary>
    public const int MaxDepth = 6;

    /// <summary>The layer whose bit this mask writes.</summary>
    public EMaskLayer MaskLayer = EMaskLayer.Layer0;

    [NonCloned] private Material? mMaskMaterial;
    [NonCloned] private Material? mUnmaskMaterial;
    [NonCloned] private bool _warnedDepth;

    /// <summary>The material the mask graphic draws with, or null.</summary>
    public Material? MaskMaterial => mMaskMaterial;

    /// <summary>The material drawn after the children, or null.</summary>
    public Material? UnmaskMaterial => mUnmaskMaterial;

    /// <summary>The stencil bit of a layer.</summary>
    public static int LayerBit(EMaskLayer layer) => 1 << (int)layer;

    /// <inheritdoc/>
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
            return baseMaterial;
        Transform? stop = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        int depth = MaskUtilities.GetStencilDepth(Transform, stop);
        if (depth > MaxDepth)
        {
            if (!_warnedDepth)
            {
                _warnedDepth = true;
                EngineLog.Warning($"UI: the mask '{SceneObject.Name}' is nested {depth} deep, more than {MaxDepth}; it does not mask.");
            }
            return baseMaterial;
        }
        int b = 1 << depth;
        int l = LayerBit(MaskLayer);
        int colorMask = ShowMaskGraphic ? 15 : 0;
        Material? mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1 + l, StencilOp.Replace, StencilCompare.Always, colorMask, l - 1, l + (l - 1));
            unmask = StencilMaterial.Add(baseMaterial, 0, StencilOp.Replace, StencilCompare.Always, 0, l - 1, l - 1);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, b | (b - 1) | l, StencilOp.Replace, StencilCompare.Equal, colorMask, b - 1, b | (b - 1) | l);
            unmask = StencilMaterial.Add(baseMaterial, b - 1, StencilOp.Replace, StencilCompare.Equal, 0, b - 1, b | (b - 1));
        }
        StencilMaterial.Remove(mMaskMaterial);
        mMaskMaterial = mask;
        StencilMaterial.Remove(mUnmaskMaterial);
        mUnmaskMaterial = unmask;
        var cr = Graphic!.CanvasRenderer;
        cr.PopMaterialCount = 1;
        cr.SetPopMaterial(mUnmaskMaterial, 0);
        return mMaskMaterial ?? baseMaterial;
    }

    protected override void OnDisable()
    {
        StencilMaterial.Remove(mMaskMaterial);
        StencilMaterial.Remove(mUnmaskMaterial);
        mMaskMaterial = null;
        mUnmaskMaterial = null;
        base.OnDisable();
    }
}
