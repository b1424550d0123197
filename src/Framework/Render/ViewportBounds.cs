using System.Globalization;

namespace Framework.Render;

/// <summary>An axis-aligned rectangle in the shadow camera's viewport units (0-1 across its view); empty until a point is added.</summary>
public sealed class ViewportBounds
{
    public float xMin, xMax, yMin, yMax;

    /// <summary>False while empty.</summary>
    public bool inited;

    /// <summary>Empty again, all sides 0.</summary>
    public void Reset()
    {
        xMin = xMax = yMin = yMax = 0f;
        inited = false;
    }

    /// <summary>Grows to include the square of half-side <paramref name="radius"/> around (x, y); z is not used.</summary>
    public void AddPoint(float x, float y, float z, float radius)
    {
        if (!inited)
        {
            xMin = x - radius;
            xMax = x + radius;
            yMin = y - radius;
            yMax = y + radius;
            inited = true;
            return;
        }
        xMin = MathF.Min(xMin, x - radius);
        xMax = MathF.Max(xMax, x + radius);
        yMin = MathF.Min(yMin, y - radius);
        yMax = MathF.Max(yMax, y + radius);
    }

    /// <summary>Intersects in place with <paramref name="other"/>.</summary>
    public void Clamp(ViewportBounds other)
    {
        xMin = MathF.Max(xMin, other.xMin);
        xMax = MathF.Min(xMax, other.xMax);
        yMin = MathF.Max(yMin, other.yMin);
        yMax = MathF.Min(yMax, other.yMax);
    }

    /// <summary>True when not empty and the square of half-side <paramref name="radius"/> around (x, y) overlaps it strictly.</summary>
    public bool InRange(float x, float y, float radius) =>
        inited && xMin < x + radius && xMax > x - radius && yMin < y + radius && y - radius < yMax;

    /// <summary>Takes the sides and the empty state of <paramref name="other"/>.</summary>
    public void Copy(ViewportBounds other)
    {
        xMin = other.xMin;
        xMax = other.xMax;
        yMin = other.yMin;
        yMax = other.yMax;
        inited = other.inited;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "x:{0} - {1}, y:{2} - {3}", xMin, xMax, yMin, yMax);
}
