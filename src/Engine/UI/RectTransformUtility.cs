using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI;

/// <summary>
/// Conversions between screen pixels and rectangles: a screen point is cast along the camera's ray (straight into
/// the screen when the camera is null, as for overlay canvases) onto the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: the camera's, or a ray into the screen for overlay (null camera).</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) => camera != null
        ? camera.ScreenPointToRay(new Vector3(screenPoint, 0f))
        : new Ray(new Vector3(screenPoint.X, screenPoint.Y, -100f), Vector3.UnitZ);

    /// <summary>Where a screen point lands on the rectangle's plane, in world space; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        var ray = ScreenPointToRay(camera, screenPoint);
        var normal = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rect.Rotation));
        var origin = rect.Position;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            world = default;
            return false;
        }
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        world = ray.GetPoint(t);
        return true;
    }

    /// <summary>A screen point in the rectangle's local space (its pivot is the origin); false when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            local = default;
            return false;
        }
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    /// <summary>The screen pixel of a world point (for a null camera the point's own x and y).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null)
            return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // Inclusive of all edges, so a point on the border counts as inside.
    private static bool Contains(Mathematics.Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
