using Gorsel.Engine.Assets;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// An image under a sorting canvas of its own that is still clipped by the <see cref="UIMask"/> of its panel:
/// with masks above its parent it draws only where the mask layer's bit is set, whatever canvas it sorts in.
/// Each enable takes the layer of the nearest <see cref="UIMask"/>. Main thread.
/// </summary>
public class SortedMaskableImage : Image
{
    /// <summary>The layer whose bit the image tests.</summary>
    public EMaskLayer MaskLayer = EMaskLayer.Layer0;

    /// <inheritdoc/>
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        bool recalculate = ShouldRecalculateStencil;
        int value = StencilValue;
        Material? held = MaskMaterial;
        Material m = SortedMaskUtils.GetModifiedMaterial(this, baseMaterial, MaskLayer, ref recalculate, ref value, ref held);
        ShouldRecalculateStencil = recalculate;
        StencilValue = value;
        MaskMaterial = held;
        return m;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MaskLayer = MaskUtils.AdjustMaskLayer(Transform, EMaskLayer.Layer0);
    }
}
