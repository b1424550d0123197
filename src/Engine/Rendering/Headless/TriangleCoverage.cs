using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// Which pixels a screen triangle covers, row by row, and the barycentric weights of its corners. Corners snap to a
/// 1/256-pixel grid, as GPUs do; the edge functions are then whole numbers, evaluated at pixel centres in double
/// precision, which is exact for triangles within about 8,000 pixels of the origin (larger ones lose only exactness
/// on their edges). A centre exactly on an edge belongs to the triangle that owns the edge (left and top edges), so
/// two triangles sharing an edge never both draw a pixel and never both miss it. A row's pixels come as one span,
/// found by dividing along each edge, not by testing pixels.
/// </summary>
internal struct TriangleCoverage
{
    private const double Grid = 256.0;

    // Edge k lies opposite corner k: E_k = A_k x + B_k y + C_k at the centre of pixel (x, y), positive inside;
    // Bias_k is −1 where the triangle does not own the edge (a centre on it is outside), else 0.
    private double _a0, _b0, _c0, _a1, _b1, _c1, _a2, _b2, _c2;
    private double _bias0, _bias1, _bias2;

    /// <summary>The pixel box (maximum exclusive), inside the clip rectangle given to <see cref="Setup"/>.</summary>
    public int MinX, MaxX, MinY, MaxY;

    /// <summary>
    /// The corners' weights (X for the first corner given, Y the second, Z the third) at the centre of pixel
    /// (<see cref="MinX"/>, <see cref="MinY"/>), and their change per pixel right and up.
    /// </summary>
    public Vector3 Weights, WeightsDx, WeightsDy;

    /// <summary>
    /// Sets up the triangle of three pixel positions (y up) inside a clip rectangle (maximum exclusive); false when it
    /// covers no pixel there or has no area. <paramref name="clockwise"/> tells the winding on screen.
    /// </summary>
    public bool Setup(Vector2 pa, Vector2 pb, Vector2 pc, int clipMinX, int clipMinY, int clipMaxX, int clipMaxY, out bool clockwise)
    {
        double xa = Math.Round(pa.X * Grid), ya = Math.Round(pa.Y * Grid);
        double xb = Math.Round(pb.X * Grid), yb = Math.Round(pb.Y * Grid);
        double xc = Math.Round(pc.X * Grid), yc = Math.Round(pc.Y * Grid);
        double area = (xb - xa) * (yc - ya) - (yb - ya) * (xc - xa);
        clockwise = area < 0;
        if (!(Math.Abs(area) > 0) || !double.IsFinite(area))
            return false;
        double minX = Math.Max(clipMinX, Math.Floor(Math.Min(xa, Math.Min(xb, xc)) / Grid));
        double maxX = Math.Min(clipMaxX, Math.Ceiling(Math.Max(xa, Math.Max(xb, xc)) / Grid));
        double minY = Math.Max(clipMinY, Math.Floor(Math.Min(ya, Math.Min(yb, yc)) / Grid));
        double maxY = Math.Min(clipMaxY, Math.Ceiling(Math.Max(ya, Math.Max(yb, yc)) / Grid));
        if (!(minX < maxX && minY < maxY))
            return false;
        (MinX, MaxX, MinY, MaxY) = ((int)minX, (int)maxX, (int)minY, (int)maxY);

        // Counter-clockwise (positive area) from here, so the edge functions are positive inside.
        if (clockwise)
        {
            (xb, yb, xc, yc) = (xc, yc, xb, yb);
            area = -area;
        }
        Edge(xb, yb, xc, yc, out _a0, out _b0, out _c0, out _bias0);
        Edge(xc, yc, xa, ya, out _a1, out _b1, out _c1, out _bias1);
        Edge(xa, ya, xb, yb, out _a2, out _b2, out _c2, out _bias2);
        double e0 = _a0 * MinX + _b0 * MinY + _c0, e1 = _a1 * MinX + _b1 * MinY + _c1, e2 = _a2 * MinX + _b2 * MinY + _c2;
        // The swap made edge 1 opposite the third corner given and edge 2 opposite the second.
        Weights = clockwise ? new Vector3((float)(e0 / area), (float)(e2 / area), (float)(e1 / area)) : new Vector3((float)(e0 / area), (float)(e1 / area), (float)(e2 / area));
        WeightsDx = clockwise ? new Vector3((float)(_a0 / area), (float)(_a2 / area), (float)(_a1 / area)) : new Vector3((float)(_a0 / area), (float)(_a1 / area), (float)(_a2 / area));
        WeightsDy = clockwise ? new Vector3((float)(_b0 / area), (float)(_b2 / area), (float)(_b1 / area)) : new Vector3((float)(_b0 / area), (float)(_b1 / area), (float)(_b2 / area));
        return true;
    }

    /// <summary>The covered pixels of row <paramref name="y"/>: x from <paramref name="x0"/> to <paramref name="x1"/> (exclusive); false when none.</summary>
    public readonly bool GetRowSpan(int y, out int x0, out int x1)
    {
        int lo = MinX, hi = MaxX;
        Limit(_a0, _b0 * y + _c0 + _bias0, ref lo, ref hi);
        Limit(_a1, _b1 * y + _c1 + _bias1, ref lo, ref hi);
        Limit(_a2, _b2 * y + _c2 + _bias2, ref lo, ref hi);
        x0 = lo;
        x1 = hi;
        return lo < hi;
    }

    // Narrows [lo, hi) to the x where a x + r >= 0.
    private static void Limit(double a, double r, ref int lo, ref int hi)
    {
        if (a > 0)
        {
            double first = Math.Ceiling(-r / a);
            if (first > lo)
                lo = first >= hi ? hi : (int)first;
        }
        else if (a < 0)
        {
            double end = Math.Floor(r / -a) + 1;
            if (end < hi)
                hi = end <= lo ? lo : (int)end;
        }
        else if (r < 0)
        {
            hi = lo;
        }
    }

    // The edge function from one corner to the next in grid units, at pixel centres: E = A x + B y + C. The
    // triangle owns left edges (running down, y up) and top edges (running towards −x).
    private static void Edge(double fromX, double fromY, double toX, double toY, out double a, out double b, out double c, out double bias)
    {
        double dx = toX - fromX, dy = toY - fromY;
        a = -dy * Grid;
        b = dx * Grid;
        c = dx * (Grid / 2 - fromY) - dy * (Grid / 2 - fromX);
        bias = toY < fromY || (toY == fromY && toX < fromX) ? 0 : -1;
    }
}
