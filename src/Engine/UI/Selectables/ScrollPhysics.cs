using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// The motion every scroll view shares: the content's box in the view, how far content past an edge must come
/// back, the rubber band while dragging past it, the wheel's axis rule, and the glide after a release (the
/// elastic return or inertia).
/// Works on view-space boxes and anchored positions, so list widgets with their own bounds reuse it.
/// Pure functions; allocates nothing.
/// </summary>
public static class ScrollPhysics
{
    // Speeds below this (units per second) count as stopped, so a glide or an elastic return comes to rest
    // instead of creeping on for ever at a speed no one sees.
    private const float RestSpeed = 1f;

    // Overlaps smaller than this are float noise from the view transform, not content past an edge.
    private const float EdgeTolerance = 0.001f;

    /// <summary>The box around <paramref name="rect"/>'s corners in the local space of <paramref name="view"/>.</summary>
    public static Rect BoxInView(RectTransform rect, RectTransform view)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Matrix4x4 toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// The content's box as the edges see it: on an axis where it is smaller than the view, it counts as the view's
    /// size, grown around the content's <paramref name="pivot"/>.
    /// </summary>
    public static Rect FitToView(Rect content, Rect view, Vector2 pivot)
    {
        float x0 = content.XMin, y0 = content.YMin, x1 = content.XMax, y1 = content.YMax;
        float excessX = view.Width - content.Width;
        if (excessX > 0f)
        {
            x0 -= excessX * pivot.X;
            x1 += excessX * (1f - pivot.X);
        }
        float excessY = view.Height - content.Height;
        if (excessY > 0f)
        {
            y0 -= excessY * pivot.Y;
            y1 += excessY * (1f - pivot.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// How far content moved by <paramref name="delta"/> must move back so that its box
    /// (<paramref name="content"/>, in view space) keeps the view's edges on the enabled axes; zero when unrestricted.
    /// </summary>
    public static Vector2 CalculateOffset(MovementType movement, bool horizontal, bool vertical, Rect view, Rect content, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movement == MovementType.Unrestricted)
            return offset;
        float minX = content.XMin + delta.X, maxX = content.XMax + delta.X;
        float minY = content.YMin + delta.Y, maxY = content.YMax + delta.Y;
        if (horizontal)
        {
            float maxOffset = view.XMax - maxX, minOffset = view.XMin - minX;
            if (minOffset < -EdgeTolerance)
                offset.X = minOffset;
            else if (maxOffset > EdgeTolerance)
                offset.X = maxOffset;
        }
        if (vertical)
        {
            float maxOffset = view.YMax - maxY, minOffset = view.YMin - minY;
            if (maxOffset > EdgeTolerance)
                offset.Y = maxOffset;
            else if (minOffset < -EdgeTolerance)
                offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// The rubber band: how far content dragged <paramref name="overStretching"/> past an edge of a view
    /// <paramref name="viewSize"/> long is let go past it. A view without length has no band.
    /// </summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Where content follows a finger to <paramref name="target"/>, given the <paramref name="offset"/> that would
    /// bring it back inside: held at the edge when clamped, let past it with the rubber band (scaled by
    /// <paramref name="rubberScale"/>) when elastic.
    /// </summary>
    public static Vector2 DragPosition(MovementType movement, Vector2 target, Vector2 offset, Vector2 viewSize, float rubberScale = 1f)
    {
        Vector2 position = target + offset;
        if (movement == MovementType.Elastic)
        {
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, viewSize.X) * rubberScale;
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, viewSize.Y) * rubberScale;
        }
        return position;
    }

    /// <summary>
    /// The content move of a wheel turn: down (negative) scrolls content up, as pages do, and a one-axis view takes
    /// the larger component of the turn on its axis.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        Vector2 delta = scrollDelta;
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        return delta;
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds of released content at <paramref name="position"/>: on an axis past
    /// an edge (<paramref name="offset"/>) an elastic view springs back over about <paramref name="elasticity"/>
    /// seconds; otherwise the content glides on with <paramref name="velocity"/>, keeping
    /// <paramref name="decelerationRate"/> of it per second, or stops without inertia. A speed below one unit a second
    /// becomes zero. A frame without time changes nothing. Returns the new position.
    /// </summary>
    public static Vector2 Glide(MovementType movement, Vector2 position, Vector2 offset, ref Vector2 velocity,
        float elasticity, bool inertia, float decelerationRate, float dt)
    {
        if (dt <= 0f)
            return position;
        position.X = GlideAxis(movement, position.X, offset.X, ref velocity.X, elasticity, inertia, decelerationRate, dt);
        position.Y = GlideAxis(movement, position.Y, offset.Y, ref velocity.Y, elasticity, inertia, decelerationRate, dt);
        return position;
    }

    /// <summary>The velocity while dragging: eased towards the content's speed over the last frame.</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 position, Vector2 previous, float dt) =>
        dt <= 0f ? velocity : Vector2.Lerp(velocity, (position - previous) / dt, MathF.Min(1f, dt * 10f));

    private static float GlideAxis(MovementType movement, float p, float offset, ref float v, float elasticity, bool inertia, float decelerationRate, float dt)
    {
        if (movement == MovementType.Elastic && offset != 0f)
        {
            p = Damping.SmoothDamp(p, p + offset, ref v, elasticity, float.PositiveInfinity, dt);
            if (MathF.Abs(v) < RestSpeed)
                v = 0f;
        }
        else if (inertia)
        {
            v *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(v) < RestSpeed)
                v = 0f;
            p += v * dt;
        }
        else
        {
            v = 0f;
        }
        return p;
    }
}
