using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Canvases;

/// <summary>
/// Queues of elements waiting for a layout or a graphic rebuild. <see cref="PerformUpdate"/> (once per frame before
/// drawing, or from <see cref="Canvas.ForceUpdateCanvases"/>) runs the layout queue through the pre-layout, layout
/// and post-layout passes (shallowest elements first), then clipping, then the graphic queue through the pre-render
/// passes. An element is queued at most once per queue. Main thread only; allocates nothing once the queues have
/// grown to their working size.
/// </summary>
public static class CanvasUpdateRegistry
{
    static CanvasUpdateRegistry()
    {
        ResetRegistry.Register("CanvasUpdateRegistry.Reset", Reset, ResetOrder.Engine);
    }

    private static readonly List<ICanvasElement> s_layout = new();
    private static readonly HashSet<ICanvasElement> s_layoutSet = new();
    private static readonly List<ICanvasElement> s_graphic = new();
    private static readonly HashSet<ICanvasElement> s_graphicSet = new();
    private static readonly List<ICanvasElement> s_graphicNext = new();
    private static readonly Comparison<ICanvasElement> s_byDepth = static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform));
    private static bool s_performingLayout;
    private static bool s_performingGraphic;

    /// <summary>Raised after the layout passes and before clipping.</summary>
    public static event Action? LayoutRebuilt;

    /// <summary>Raised between the layout and graphic queues: clipping (rectangle masks) runs here.</summary>
    public static event Action? PerformClipping;

    public static bool IsRebuildingLayout => s_performingLayout;

    public static bool IsRebuildingGraphics => s_performingGraphic;

    /// <summary>Queues an element for the layout passes; false when it was already queued or layout is running.</summary>
    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (s_performingLayout)
            return false;
        if (!s_layoutSet.Add(element))
            return false;
        s_layout.Add(element);
        return true;
    }

    /// <summary>
    /// Queues an element for the graphic passes; false when it was already queued. During the graphic
    /// passes the element waits for the next update: an element rebuilt earlier in the pass and dirtied
    /// again (a text whose glyph atlas a later text grew, moving every UV) must not keep its stale mesh.
    /// </summary>
    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (s_performingGraphic)
        {
            if (!s_graphicNext.Contains(element))
                s_graphicNext.Add(element);
            return false;
        }
        if (!s_graphicSet.Add(element))
            return false;
        s_graphic.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element))
            s_layout.Remove(element);
        if (s_graphicSet.Remove(element))
            s_graphic.Remove(element);
        s_graphicNext.Remove(element);
    }

    public static bool IsQueuedForLayout(ICanvasElement element) => s_layoutSet.Contains(element);

    /// <summary>True while some element waits for the layout passes (a rect read now may not be laid out yet).</summary>
    public static bool HasPendingLayout => s_layout.Count > 0;

    public static bool IsQueuedForGraphic(ICanvasElement element) => s_graphicSet.Contains(element);

    /// <summary>Runs the queued rebuilds now.</summary>
    public static void PerformUpdate()
    {
        s_performingLayout = true;
        try
        {
            s_layout.Sort(s_byDepth);
            for (int pass = (int)CanvasUpdate.Prelayout; pass <= (int)CanvasUpdate.PostLayout; pass++)
            {
                for (int i = 0; i < s_layout.Count; i++)
                {
                    var e = s_layout[i];
                    if (!e.IsDestroyed)
                        e.Rebuild((CanvasUpdate)pass);
                }
            }
            for (int i = 0; i < s_layout.Count; i++)
                s_layout[i].LayoutComplete();
        }
        finally
        {
            s_layout.Clear();
            s_layoutSet.Clear();
            s_performingLayout = false;
        }
        LayoutRebuilt?.Invoke();
        PerformClipping?.Invoke();
        s_performingGraphic = true;
        try
        {
            for (int pass = (int)CanvasUpdate.PreRender; pass <= (int)CanvasUpdate.LatePreRender; pass++)
            {
                for (int i = 0; i < s_graphic.Count; i++)
                {
                    var e = s_graphic[i];
                    if (!e.IsDestroyed)
                        e.Rebuild((CanvasUpdate)pass);
                }
            }
            for (int i = 0; i < s_graphic.Count; i++)
                s_graphic[i].GraphicUpdateComplete();
        }
        finally
        {
            s_graphic.Clear();
            s_graphicSet.Clear();
            s_performingGraphic = false;
            for (int i = 0; i < s_graphicNext.Count; i++)
            {
                if (!s_graphicNext[i].IsDestroyed && s_graphicSet.Add(s_graphicNext[i]))
                    s_graphic.Add(s_graphicNext[i]);
            }
            s_graphicNext.Clear();
        }
    }

    /// <summary>Empties both queues (engine reset).</summary>
    public static void Reset()
    {
        s_layout.Clear();
        s_layoutSet.Clear();
        s_graphic.Clear();
        s_graphicSet.Clear();
        s_graphicNext.Clear();
        s_performingLayout = false;
        s_performingGraphic = false;
    }

    private static int Depth(Transform? t)
    {
        int d = 0;
        for (; t != null; t = t.Parent)
            d++;
        return d;
    }
}
