using System.Numerics;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// Where a pointer is along the track of a <see cref="Slider"/> or <see cref="Scrollbar"/>, as a value of 0-1 in
/// the direction values grow. Allocates nothing.
/// </summary>
internal static class TrackPointer
{
    /// <summary>Whether the direction runs along the track's height.</summary>
    public static bool IsVertical(SliderDirection direction) => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>Whether values grow right to left or top to bottom.</summary>
    public static bool IsReversed(SliderDirection direction) => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// The pointer's value on the track, not clamped: the point minus <paramref name="grabOffset"/> is taken as
    /// the centre of a handle covering <paramref name="handleSize"/> (0-1) of the track, and the value runs over
    /// the length the handle can travel. False when the pointer does not meet the track's plane or the handle
    /// cannot travel.
    /// </summary>
    public static bool TryGetValue(RectTransform track, PointerEventData eventData, SliderDirection direction,
        Vector2 grabOffset, float handleSize, out float value)
    {
        value = 0f;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
            return false;
        var r = track.Rect;
        bool vertical = IsVertical(direction);
        float extent = vertical ? r.Height : r.Width;
        float travel = extent * (1f - handleSize);
        if (travel <= 0)
            return false;
        var p = local - grabOffset - r.Position;
        float t = ((vertical ? p.Y : p.X) - extent * handleSize * 0.5f) / travel;
        value = IsReversed(direction) ? 1f - t : t;
        return true;
    }
}
