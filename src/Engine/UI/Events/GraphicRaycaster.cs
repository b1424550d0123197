/*
 * Turns a pointer position into hits for one canvas: it rejects the canvas as a whole, filters the
 * gathered graphics into a scratch list, then sorts that list and appends results.
 * EventSystem.RaycastAll calls Raycast and afterwards orders the merged hits of the raycasters,
 * using the two priority properties before SortingOrder and depth. Sorting order comes from the
 * nearest sorting canvas, which may be an ancestor of the canvas on this object.
 */
using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>
/// Raycasts against the graphics of its canvas: every active raycast-target graphic whose rectangle holds the
/// pointer and that the masks and canvas groups above it let through, topmost first. The camera's culling mask does
/// not filter hits. Switching the component off takes its canvas out of pointer events.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    [NonCloned]
    private readonly List<(Graphic Graphic, int Depth)> _hits = new();
    private static readonly Comparison<(Graphic Graphic, int Depth)> s_byDepth = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>Skips graphics seen from behind.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c == null)
                return null;
            var mode = c.RenderMode;
            // A camera-space canvas with no camera assigned counts as an overlay; a world-space
            // one falls through to Camera.Main instead.
            if (mode == RenderMode.ScreenSpaceOverlay || (mode == RenderMode.ScreenSpaceCamera && c.RootCanvas.WorldCamera == null))
                return null;
            return c.RootCanvas.WorldCamera ?? Camera.Main;
        }
    }

    /// <summary>
    /// EventSystem compares this highest first, so an overlay with order 5 precedes one with order
    /// 2, and other modes sink to int.MinValue.
    /// </summary>
    public override int SortOrderPriority
    {
        get
        {
            var c = Canvas;
            return c != null && c.RenderMode == RenderMode.ScreenSpaceOverlay ? SortingCanvas(c).SortingOrder : base.SortOrderPriority;
        }
    }

    public override int RenderOrderPriority
    {
        get
        {
            var c = Canvas;
            return c != null && c.RenderMode == RenderMode.ScreenSpaceOverlay ? 0 : base.RenderOrderPriority;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled)
            return;
        var camera = EventCamera;
        var pos = eventData.Position;
        if (camera != null && !camera.PixelRect.Contains(pos))
            return;
        var sorting = SortingCanvas(canvas);
        var batch = sorting.Batch;
        // The batch belongs to the sorting canvas and can hold graphics of other canvases, so the
        // loop drops those whose Canvas is not this one.
        batch.Gather(sorting);
        _hits.Clear();
        for (int i = 0; i < batch.GraphicCount; i++)
        {
            if (batch.IsPop(i))
                continue;
            var g = batch.GetGraphic(i);
            if (!g.RaycastTarget || g.CanvasRenderer.Cull || !g.IsActiveAndEnabled || g.Canvas != canvas)
                continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, pos, camera))
                continue;
            // A graphic facing the camera's way gives a positive dot product; one turned 180
            // degrees gives a negative one and is skipped, as is one exactly edge-on (0).
            if (IgnoreReversedGraphics && camera != null && Vector3.Dot(camera.Transform.Forward, g.Transform.Forward) <= 0f)
                continue;
            if (!g.Raycast(pos, camera))
                continue;
            _hits.Add((g, g.Depth));
        }
        _hits.Sort(s_byDepth);
        for (int i = 0; i < _hits.Count; i++)
        {
            var g = _hits[i].Graphic;
            float distance = 0f;
            var world = Vector3.Zero;
            // If the point cannot be projected onto the rectangle, the hit is still reported, with
            // distance 0 and a zero world position.
            if (RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, pos, camera, out var w))
            {
                world = w;
                // Depth along the view direction, not straight-line distance: a point 4 ahead and
                // 3 sideways gives 4, not 5.
                if (camera != null)
                    distance = Vector3.Dot(w - camera.Transform.Position, camera.Transform.Forward);
            }
            // Index is read before the add, so it continues across raycasters sharing the list and
            // serves EventSystem as the last tie-break.
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Module = this,
                Distance = distance,
                Depth = _hits[i].Depth,
                SortingOrder = sorting.SortingOrder,
                ScreenPosition = pos,
                WorldPosition = world,
                Index = results.Count,
            });
        }
        _hits.Clear();
    }

    /// <summary>
    /// Starts at the canvas itself and climbs; with no sorting canvas on the way, the given one is
    /// used.
    /// </summary>
    private static Canvas SortingCanvas(Canvas c)
    {
        for (var p = c; p != null; p = p.FindParentCanvas())
        {
            if (p.IsSortingCanvas)
                return p;
        }
        return c;
    }
}
