using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// A graphic that stencil masks above it can clip: with n masks above it (up to its stopping canvas), it draws with
/// a material testing that the lowest n stencil bits are all set. A graphic that is itself a mask leaves that to
/// the mask.
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    private bool _maskable = true;
    [NonCloned]
    private Material? _maskMaterial;

    /// <summary>True when the graphic must work out its stencil value again before its next material build.</summary>
    protected bool ShouldRecalculateStencil { get; set; } = true;

    /// <summary>The stencil value last worked out (the mask depth).</summary>
    protected int StencilValue { get; set; }

    /// <summary>The stencil material this graphic holds from the cache, or null.</summary>
    protected Material? MaskMaterial
    {
        get => _maskMaterial;
        set => _maskMaterial = value;
    }

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value)
                return;
            _maskable = value;
            RecalculateMasking();
        }
    }

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (ShouldRecalculateStencil)
        {
            var stop = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            StencilValue = _maskable ? MaskUtilities.GetStencilDepth(Transform, stop) : 0;
            ShouldRecalculateStencil = false;
        }
        var ownMask = GetComponent<Mask>();
        if (StencilValue > 0 && (ownMask == null || !ownMask.IsActiveAndEnabled))
        {
            int bits = (1 << StencilValue) - 1;
            var m = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, StencilCompare.Equal, 15, bits, 0);
            StencilMaterial.Remove(_maskMaterial);
            _maskMaterial = m;
            return m ?? baseMaterial;
        }
        return baseMaterial;
    }

    /// <summary>Makes the graphic work out its stencil again (a mask above it appeared, went or moved).</summary>
    public virtual void RecalculateMasking()
    {
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = null;
        ShouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShouldRecalculateStencil = true;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = null;
    }

    /// <inheritdoc/>
    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        ShouldRecalculateStencil = true;
    }
}
