using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI;

/// <summary>
/// The placement of a UI object inside its parent's rectangle: two anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own), the pivot's offset from the anchor reference point (<see cref="AnchoredPosition"/>)
/// and the size beyond the anchors' span (<see cref="SizeDelta"/>). Adding it to an object replaces the plain
/// transform. Whenever its rectangle changes, the local position is recomputed, children follow, and components
/// implementing <see cref="IRectSizeChangedHandler"/> hear of a size change. Main thread only.
/// </summary>
public class RectTransform : Transform
{
    private static readonly List<Component> s_components = new();

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _rect;
    private bool _applying;
    private Vector3 _lastLocal;
    private bool _forceChildren;

    /// <summary>Raised after the rectangle's size changed.</summary>
    public event Action<RectTransform>? SizeChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Apply(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Apply(); } }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Apply(); } }
    }

    /// <summary>Size beyond the span of the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Apply(); } }
    }

    /// <summary>Point of the rectangle that the position refers to and that it rotates and scales around, 0-1.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Apply(); } }
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect Rect => _rect;

    /// <summary>Sets the size on one axis (0 x, 1 y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0)
            d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else
            d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Corners of the rectangle in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners of the rectangle in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Recomputes the rectangle and local position from the parent now, and then the children's.</summary>
    public void ForceUpdateRectTransforms()
    {
        _forceChildren = true;
        Apply();
    }

    /// <inheritdoc/>
    protected internal override void OnCreate()
    {
        base.OnCreate();
        Apply();
    }

    /// <inheritdoc/>
    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        Apply();
    }

    /// <inheritdoc/>
    protected override void OnLocalChanged()
    {
        base.OnLocalChanged();
        if (_applying)
            return;
        // Only a real move through the plain transform API (not a rotation, scale or re-parenting that kept the
        // local position) changes the anchored position.
        var p = LocalPosition;
        if (p == _lastLocal)
            return;
        _lastLocal = p;
        _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference();
    }

    private Vector2 ParentSize()
    {
        var parent = Parent as RectTransform;
        return parent == null ? Vector2.Zero : parent._rect.Size;
    }

    private Rect ParentRect() => Parent is RectTransform parent ? parent._rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    /// <summary>Recomputes this rectangle and position, then every child rectangle below it.</summary>
    private void Apply()
    {
        var parentSize = ParentSize();
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var newRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        bool sizeChanged = newRect.Size != _rect.Size;
        // Children place themselves against this rectangle (its size and pivot), not against its position.
        bool rectChanged = newRect != _rect;
        _rect = newRect;
        var reference = AnchorReference() + _anchoredPosition;
        var lp = LocalPosition;
        _applying = true;
        try
        {
            if (lp.X != reference.X || lp.Y != reference.Y)
                LocalPosition = new Vector3(reference.X, reference.Y, lp.Z);
            _lastLocal = LocalPosition;
        }
        finally
        {
            _applying = false;
        }
        if (rectChanged || _forceChildren)
        {
            _forceChildren = false;
            for (int i = 0; i < ChildCount; i++)
            {
                if (GetChild(i) is RectTransform child)
                    child.Apply();
            }
        }
        if (sizeChanged)
            NotifySizeChanged();
    }

    private void NotifySizeChanged()
    {
        SizeChanged?.Invoke(this);
        s_components.Clear();
        SceneObject.GetComponents(s_components);
        for (int i = 0; i < s_components.Count; i++)
        {
            if (s_components[i] is IRectSizeChangedHandler h && s_components[i].Enabled)
                h.OnRectTransformDimensionsChange();
        }
        s_components.Clear();
    }
}
