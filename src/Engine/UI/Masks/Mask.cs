using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Masks;

/// <summary>
/// A stencil mask: the graphic on its object writes this mask's nesting bit into the stencil buffer (visible only
/// with <see cref="ShowMaskGraphic"/>), the maskable graphics below draw only where all their masks' bits are set,
/// and a pop material drawn after the children clears the bit again. Each nesting level owns one bit, outermost in
/// bit 0; deeper than 8 levels the mask does nothing and says so. Materials come from the shared
/// <see cref="StencilMaterial"/> cache. Refuses raycasts outside its rectangle.
/// </summary>
public class Mask : Component, IMaterialModifier, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;
    [NonCloned]
    private Material? _maskMaterial;
    [NonCloned]
    private Material? _unmaskMaterial;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value)
                return;
            _showMaskGraphic = value;
            Graphic?.SetMaterialDirty();
        }
    }

    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when the mask is active and has a graphic to write the stencil with.</summary>
    public virtual bool MaskEnabled() => IsActiveAndEnabled && Graphic != null;

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
            return baseMaterial;
        var stop = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        int depth = MaskUtilities.GetStencilDepth(Transform, stop);
        if (depth >= 8)
        {
            EngineLog.Warning("UI: a stencil mask is nested more than 8 deep; it does not mask.", SceneObject);
            return baseMaterial;
        }
        int bit = 1 << depth;
        int colorMask = _showMaskGraphic ? 15 : 0;
        Material? mask, unmask;
        if (bit == 1)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, StencilCompare.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 0, StencilOp.Replace, StencilCompare.Always, 0);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, StencilCompare.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, StencilCompare.Equal, 0, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(_maskMaterial);
        StencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = mask;
        _unmaskMaterial = unmask;
        var cr = Graphic!.CanvasRenderer;
        cr.PopMaterialCount = 1;
        cr.SetPopMaterial(_unmaskMaterial, 0);
        return _maskMaterial ?? baseMaterial;
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        var g = Graphic;
        if (g != null)
        {
            g.CanvasRenderer.PopMaterialCount = 1;
            g.SetMaterialDirty();
        }
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        var g = Graphic;
        if (g != null)
        {
            g.SetMaterialDirty();
            g.CanvasRenderer.PopMaterialCount = 0;
            g.CanvasRenderer.SetPopMaterial(null, 0);
        }
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = null;
        StencilMaterial.Remove(_unmaskMaterial);
        _unmaskMaterial = null;
        MaskUtilities.NotifyStencilStateChanged(this);
    }
}
