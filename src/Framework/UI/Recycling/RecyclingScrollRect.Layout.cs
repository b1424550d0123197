/*
 * Connects the recycling list to the canvas's layout system. Before layout, Rebuild caches which
 * scrollbars take space from the view and how thick they are; SetLayoutHorizontal then sizes the
 * view from those values and SetLayoutVertical sizes the bars to match. After layout, Rebuild
 * takes the bounds and brings the scrollbars and previous-frame data up to date. SetDirty and
 * SetDirtyCaching request another round, and both do nothing while the list is inactive.
 */
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// The canvas and layout half: the rebuild passes, the layout element's sizes, the expand modes that fit the view
// beside its scrollbars, and the dirty marks that ask for them.
public abstract partial class RecyclingScrollRect
{
    /// <summary>The canvas update's passes: caches scrollbar data before layout, takes the bounds after it.</summary>
    public void Rebuild(CanvasUpdate executing)
    {
        // The expand flags and bar sizes must be cached here, as both SetLayout methods read them
        // during the layout that follows.
        if (executing == CanvasUpdate.Prelayout)
            UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            // Raised last, once bounds, scrollbars and previous data have been taken from the
            // finished layout.
            m_HasRebuiltLayout = true;
        }
    }

    public void LayoutComplete()
    {
    }

    public void GraphicUpdateComplete()
    {
    }

    /// <summary>
    /// Nothing is measured here or in the vertical pass, since the sizes reported below do not
    /// depend on the cells.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// Apart from flexibleWidth, which comes from a field, the sizes are a constant -1, so creating
    /// or recycling cells does not alter what the list asks of a parent layout.
    /// </summary>
    public float minWidth => -1f;

    public float preferredWidth => -1f;

    public float flexibleWidth => _flexibleWidth;

    public float minHeight => -1f;

    public float preferredHeight => -1f;

    public float flexibleHeight => -1f;

    public int layoutPriority => -1;

    /// <summary>
    /// These forward to the lower-case properties and are kept out of the Lua binding; change a
    /// value there and both names follow.
    /// </summary>
    [LuaIgnore] public float MinWidth => minWidth;
    [LuaIgnore] public float PreferredWidth => preferredWidth;
    [LuaIgnore] public float FlexibleWidth => flexibleWidth;
    [LuaIgnore] public float MinHeight => minHeight;
    [LuaIgnore] public float PreferredHeight => preferredHeight;
    [LuaIgnore] public float FlexibleHeight => flexibleHeight;
    [LuaIgnore] public int LayoutPriority => layoutPriority;

    /// <summary>Layout: in an expand mode, fits the view beside the scrollbars that are needed.</summary>
    public void SetLayoutHorizontal()
    {
        if (!m_HSliderExpand && !m_VSliderExpand)
            return;
        RectTransform view = viewRect;
        // Starts from a view stretched over the whole list, so space taken in an earlier pass is
        // given back before the need for scrollbars is judged again.
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.SizeDelta = Vector2.Zero;
        view.AnchoredPosition = Vector2.Zero;
        RebuildContentAndBounds();
        if (m_VSliderExpand && vScrollingNeeded)
        {
            // With anchors stretched, a negative SizeDelta is the amount cut from the parent's
            // width: a bar of 20 with spacing 4 gives -24. The content is laid out again at once
            // because the narrower view can change its size.
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContentAndBounds();
        }
        // Tested after the vertical bar has taken its width, with bounds measured for the narrowed
        // view; X is kept so that cut survives.
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RebuildContentAndBounds();
        }
    }

    /// <summary>Layout: places the scrollbars of the expand modes and takes the view box.</summary>
    public void SetLayoutVertical()
    {
        // The vertical bar's expand mode governs the horizontal bar's length, because the two
        // would otherwise overlap in the corner; the block below mirrors this for the other axis.
        if (m_VSliderExpand && m_HorizontalScrollbar is not null && m_HorizontalScrollbar.Transform is RectTransform h)
        {
            h.AnchorMin = new Vector2(0f, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(1f, h.AnchorMax.Y);
            h.AnchoredPosition = new Vector2(0f, h.AnchoredPosition.Y);
            h.SizeDelta = new Vector2(vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f, h.SizeDelta.Y);
        }
        if (m_HSliderExpand && m_VerticalScrollbar is not null && m_VerticalScrollbar.Transform is RectTransform v)
        {
            v.AnchorMin = new Vector2(v.AnchorMin.X, 0f);
            v.AnchorMax = new Vector2(v.AnchorMax.X, 1f);
            v.AnchoredPosition = new Vector2(v.AnchoredPosition.X, 0f);
            v.SizeDelta = new Vector2(v.SizeDelta.X, hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f);
        }
        // Measured again here so the stored bounds match the view as the layout passes left it.
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
    }

    /// <summary>The list's own rect changed size.</summary>
    [LuaIgnore]
    public void OnRectTransformDimensionsChange() => SetDirty();

    private void UpdateScrollbarVisibility()
    {
        // Permanent bars are left alone, and SetActive is called only when the state really
        // differs.
        if (m_VerticalScrollbar is not null && m_VerticalScrollbarVisibility != ScrollbarVisibility.Permanent
            && m_VerticalScrollbar.SceneObject.ActiveSelf != vScrollingNeeded)
            m_VerticalScrollbar.SceneObject.SetActive(vScrollingNeeded);
        if (m_HorizontalScrollbar is not null && m_HorizontalScrollbarVisibility != ScrollbarVisibility.Permanent
            && m_HorizontalScrollbar.SceneObject.ActiveSelf != hScrollingNeeded)
            m_HorizontalScrollbar.SceneObject.SetActive(hScrollingNeeded);
    }

    private void UpdateCachedData()
    {
        Transform own = Transform;
        // Expanding relies on anchors relative to a shared parent, so the view and both bars must
        // be direct children of the list. A missing bar counts as a child, so it does not block
        // the other one from expanding.
        bool viewIsChild = ReferenceEquals(viewRect.Parent, own);
        bool hIsChild = m_HorizontalScrollbar is null || ReferenceEquals(m_HorizontalScrollbar.Transform.Parent, own);
        bool vIsChild = m_VerticalScrollbar is null || ReferenceEquals(m_VerticalScrollbar.Transform.Parent, own);
        bool allAreChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbar is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbar is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        // A missing bar has thickness 0.
        m_HSliderHeight = m_HorizontalScrollbar?.Transform is RectTransform h ? h.Rect.Height : 0f;
        m_VSliderWidth = m_VerticalScrollbar?.Transform is RectTransform v ? v.Rect.Width : 0f;
    }

    private void RebuildContentAndBounds()
    {
        // Layout is forced before measuring, otherwise GetBounds would see the cells as placed for
        // the previous view size.
        if (m_Content is not null)
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
        m_ViewBounds = viewRect.Rect;
        m_ContentBounds = GetBounds();
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled)
            LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }

    private void SetDirtyCaching()
    {
        if (!IsActiveAndEnabled)
            return;
        // Registering the list itself gets Rebuild called, which reads the scrollbar data again;
        // SetDirty only marks the layout. Use this one when a change affects the cached bar flags
        // or sizes.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)Transform);
    }
}
