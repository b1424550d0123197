/*
 * Turns a sprite's geometry and a rectangle into quads for Image.OnPopulateMesh, which picks one
 * builder by image type; Graphic's default mesh uses the plain quad. Each builder empties the
 * helper before adding anything, so one call yields one complete mesh and a second call replaces
 * the first. Quads list their corners as lower left, upper left, upper right, lower right, and the
 * radial code uses those positions 0-3 as corner numbers. Radial fills write a quad into two
 * shared arrays, cut positions and UVs in place with the same angle, then append the result, so
 * each part must be written afresh before its cut.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// Builds the meshes of images from a sprite's geometry and the widget's rectangle: simple, sliced (nine cells),
/// tiled and filled (horizontal, vertical and radial 90/180/360). Pure functions over a <see cref="VertexHelper"/>;
/// positions are in the widget's local space. Main thread only (shared scratch arrays).
/// </summary>
public static class ImageMesh
{
    /// <summary>Largest number of tiles a tiled image makes; beyond it tiles are enlarged so a mesh stays within 65000 vertices.</summary>
    public const int MaxTiles = 16000;

    /// <summary>
    /// Scratch quad for Filled, positions here and UVs in the array below. Index n holds the same
    /// corner in both, and cutting overwrites them, so their contents mean nothing between calls.
    /// </summary>
    private static readonly Vector3[] s_xy = new Vector3[4];
    private static readonly Vector3[] s_uv = new Vector3[4];

    /// <summary>The plain quad of a graphic without a sprite: the whole rectangle with UVs (0, 0) to (1, 1).</summary>
    public static void Quad(VertexHelper vh, Rect rect, Color32 color)
    {
        vh.Clear();
        AddQuad(vh, new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMax, rect.YMax), color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Where the sprite's visible part lands inside the rectangle (x0, y0, x1, y1): the packing margins cut away and,
    /// with <paramref name="preserveAspect"/>, the rectangle narrowed to the sprite's aspect around the pivot.
    /// </summary>
    public static Vector4 DrawingDimensions(in SpriteGeometry sprite, Rect r, Vector2 pivot, bool preserveAspect)
    {
        // The rounded size serves only the margin fractions; the aspect below uses the exact size.
        // A side that rounds to 0, such as 0.4, would divide by zero, so the margins are then
        // ignored and the whole rectangle is used.
        float w = MathF.Round(sprite.Size.X, MidpointRounding.ToEven);
        float h = MathF.Round(sprite.Size.Y, MidpointRounding.ToEven);
        var pad = sprite.Padding;
        var f = w == 0 || h == 0
            ? new Vector4(0f, 0f, 1f, 1f)
            : new Vector4(pad.X / w, pad.Y / h, (w - pad.Z) / w, (h - pad.W) / h);
        if (preserveAspect && sprite.Size.X != 0 && sprite.Size.Y != 0 && r.Height != 0)
        {
            float spriteRatio = sprite.Size.X / sprite.Size.Y;
            float rectRatio = r.Width / r.Height;
            // A sprite wider in proportion than the rectangle keeps the width and loses height;
            // otherwise it keeps the height and loses width. The pivot shares out the freed space:
            // a square sprite in a 200 by 100 rectangle becomes 100 wide, and pivot 0.5 moves it
            // 50 to the right.
            if (spriteRatio > rectRatio)
            {
                float old = r.Height;
                r.Height = r.Width / spriteRatio;
                r.Y += (old - r.Height) * pivot.Y;
            }
            else
            {
                float old = r.Width;
                r.Width = r.Height * spriteRatio;
                r.X += (old - r.Width) * pivot.X;
            }
        }
        // The margin fractions apply to the already narrowed rectangle, so the margins shrink
        // along with the sprite.
        return new Vector4(r.X + r.Width * f.X, r.Y + r.Height * f.Y, r.X + r.Width * f.Z, r.Y + r.Height * f.W);
    }

    /// <summary>
    /// One quad over the drawing dimensions with the sprite's outer UVs. With <paramref name="cornerUv1"/> the second
    /// UV set carries each vertex's corner of the quad, (0, 0) lower left to (1, 1) upper right.
    /// </summary>
    public static void Simple(VertexHelper vh, in SpriteGeometry sprite, Rect rect, Vector2 pivot, Color32 color, bool preserveAspect, bool cornerUv1 = false)
    {
        vh.Clear();
        var d = DrawingDimensions(sprite, rect, pivot, preserveAspect);
        var uv = sprite.OuterUv;
        vh.AddVert(new Vector3(d.X, d.Y, 0f), color, new Vector2(uv.X, uv.Y), cornerUv1 ? new Vector2(0f, 0f) : default, UIVertex.DefaultNormal, UIVertex.DefaultTangent);
        vh.AddVert(new Vector3(d.X, d.W, 0f), color, new Vector2(uv.X, uv.W), cornerUv1 ? new Vector2(0f, 1f) : default, UIVertex.DefaultNormal, UIVertex.DefaultTangent);
        vh.AddVert(new Vector3(d.Z, d.W, 0f), color, new Vector2(uv.Z, uv.W), cornerUv1 ? new Vector2(1f, 1f) : default, UIVertex.DefaultNormal, UIVertex.DefaultTangent);
        vh.AddVert(new Vector3(d.Z, d.Y, 0f), color, new Vector2(uv.Z, uv.Y), cornerUv1 ? new Vector2(1f, 0f) : default, UIVertex.DefaultNormal, UIVertex.DefaultTangent);
        // Fixed indices work here because the helper was just emptied; AddQuad has to offset its
        // own by the current vertex count.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Borders (left, bottom, right, top) scaled down per axis when the rectangle is smaller than their sum.</summary>
    public static Vector4 AdjustBorders(Vector4 border, Rect r)
    {
        // Both borders of an axis shrink by one factor, which keeps their proportion and makes
        // them meet exactly. Borders of 10 and 30 in a width of 20 give a factor of 0.5, so 5 and
        // 15, with nothing left for the middle.
        float sumX = border.X + border.Z;
        if (r.Width < sumX && sumX != 0)
        {
            float k = r.Width / sumX;
            border.X *= k;
            border.Z *= k;
        }
        float sumY = border.Y + border.W;
        if (r.Height < sumY && sumY != 0)
        {
            float k = r.Height / sumY;
            border.Y *= k;
            border.W *= k;
        }
        return border;
    }

    /// <summary>Nine cells cut at the sprite's borders (eight without the centre); a sprite without border falls back to <see cref="Simple"/>.</summary>
    public static void Sliced(VertexHelper vh, in SpriteGeometry sprite, Rect r, Vector2 pivot, Color32 color, float pixelsPerUnit, bool fillCenter, bool cornerUv1 = false)
    {
        // The fallback stretches the sprite over the whole rectangle, so pixels per unit and the
        // centre switch have no effect on it. The corner UVs are passed on only here; the
        // nine-cell path leaves them out.
        if (!sprite.HasBorder)
        {
            Simple(vh, sprite, r, pivot, color, false, cornerUv1);
            return;
        }
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        // Borders are converted from pixels to canvas units before they are compared with the
        // rectangle, which is already in those units.
        var border = AdjustBorders(sprite.Border / ppu, r);
        var pad = sprite.Padding / ppu;
        // Four stops per axis bound three columns and three rows, and the UV stops below must keep
        // the same order. With no padding, X at 0, width 100 and borders 10 and 20, the stops are
        // 0, 10, 80, 100: the outer columns keep their size and the middle one stretches.
        Span<float> xs = [pad.X + r.X, border.X + r.X, r.Width - border.Z + r.X, r.Width - pad.Z + r.X];
        Span<float> ys = [pad.Y + r.Y, border.Y + r.Y, r.Height - border.W + r.Y, r.Height - pad.W + r.Y];
        var o = sprite.OuterUv;
        var i = sprite.InnerUv;
        Span<float> us = [o.X, i.X, i.Z, o.Z];
        Span<float> vs = [o.Y, i.Y, i.W, o.W];
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                    continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>The sprite's centre repeated over the inner area (clipped at the far edges), its borders repeated along the edges, and the four corners.</summary>
    public static void Tiled(VertexHelper vh, in SpriteGeometry sprite, Rect r, Color32 color, float pixelsPerUnit, bool fillCenter)
    {
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        var o = sprite.OuterUv;
        var inner = sprite.InnerUv;
        var raw = sprite.Border;
        // One tile is the sprite's area between its borders, in canvas units. It uses the
        // unadjusted border, because a small rectangle shrinks the drawn borders but not the tile.
        float tileW = (sprite.Size.X - raw.X - raw.Z) / ppu;
        float tileH = (sprite.Size.Y - raw.Y - raw.W) / ppu;
        var border = AdjustBorders(raw / ppu, r);
        float xMin = border.X, xMax = r.Width - border.Z, yMin = border.Y, yMax = r.Height - border.W;
        // Borders that use up the sprite leave no centre to repeat, so one tile spans the inner
        // area on that axis. This also keeps the step of the loops below from being zero while
        // there is area to cover.
        if (tileW <= 0)
            tileW = xMax - xMin;
        if (tileH <= 0)
            tileH = yMax - yMin;
        // Must run before the loops, since the centre and the edge strips both step by the sizes
        // it may enlarge.
        LimitTiles(ref tileW, ref tileH, xMax - xMin, yMax - yMin);
        float uMin = inner.X, vMin = inner.Y, uMax = inner.Z, vMax = inner.W;
        // All positions below are measured from the rectangle's lower-left corner; this offset
        // moves them into local space.
        var off = new Vector2(r.X, r.Y);
        vh.Clear();
        if (fillCenter && tileW > 0 && tileH > 0)
        {
            for (float y1 = yMin; y1 < yMax;)
            {
                float y2 = y1 + tileH, v2 = vMax;
                if (y2 > yMax)
                {
                    // The last row is cut rather than squeezed, so its UV range shrinks by the
                    // same share. With tiles 30 high in an area of 100, the fourth row has 10 left
                    // and shows a third of the tile. This must come before y2 is clipped, because
                    // y2 - y1 has to be the full tile height.
                    v2 = vMin + (vMax - vMin) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                // Reset for each row, because the last tile of the previous row may have left it
                // shortened.
                float u2 = uMax;
                for (float x1 = xMin; x1 < xMax;)
                {
                    float x2 = x1 + tileW;
                    if (x2 > xMax)
                    {
                        u2 = uMin + (uMax - uMin) * (xMax - x1) / (x2 - x1);
                        x2 = xMax;
                    }
                    AddQuad(vh, new Vector2(x1, y1) + off, new Vector2(x2, y2) + off, color, new Vector2(uMin, vMin), new Vector2(u2, v2));
                    x1 = x2;
                }
                y1 = y2;
            }
        }
        if (!sprite.HasBorder)
            return;
        // The left and right strips step upward exactly as the centre rows do, so their seams line
        // up with them. Across, each strip shows the sprite from its outer to its inner edge,
        // once.
        if (tileH > 0)
        {
            for (float y1 = yMin; y1 < yMax;)
            {
                float y2 = y1 + tileH, v2 = vMax;
                if (y2 > yMax)
                {
                    v2 = vMin + (vMax - vMin) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                AddQuad(vh, new Vector2(0, y1) + off, new Vector2(xMin, y2) + off, color, new Vector2(o.X, vMin), new Vector2(uMin, v2));
                AddQuad(vh, new Vector2(xMax, y1) + off, new Vector2(r.Width, y2) + off, color, new Vector2(uMax, vMin), new Vector2(o.Z, v2));
                y1 = y2;
            }
        }
        if (tileW > 0)
        {
            for (float x1 = xMin; x1 < xMax;)
            {
                float x2 = x1 + tileW, u2 = uMax;
                if (x2 > xMax)
                {
                    u2 = uMin + (uMax - uMin) * (xMax - x1) / (x2 - x1);
                    x2 = xMax;
                }
                AddQuad(vh, new Vector2(x1, 0) + off, new Vector2(x2, yMin) + off, color, new Vector2(uMin, o.Y), new Vector2(u2, vMin));
                AddQuad(vh, new Vector2(x1, yMax) + off, new Vector2(x2, r.Height) + off, color, new Vector2(uMin, vMax), new Vector2(u2, o.W));
                x1 = x2;
            }
        }
        // Corners are drawn once and never repeated, and they appear even when the centre is
        // switched off.
        AddQuad(vh, new Vector2(0, 0) + off, new Vector2(xMin, yMin) + off, color, new Vector2(o.X, o.Y), new Vector2(uMin, vMin));
        AddQuad(vh, new Vector2(xMax, 0) + off, new Vector2(r.Width, yMin) + off, color, new Vector2(uMax, o.Y), new Vector2(o.Z, vMin));
        AddQuad(vh, new Vector2(0, yMax) + off, new Vector2(xMin, r.Height) + off, color, new Vector2(o.X, vMax), new Vector2(uMin, o.W));
        AddQuad(vh, new Vector2(xMax, yMax) + off, new Vector2(r.Width, r.Height) + off, color, new Vector2(uMax, vMax), new Vector2(o.Z, o.W));
    }

    /// <summary>
    /// The part of the sprite the fill amount shows: a strip for horizontal and vertical fills, a pie for radial ones
    /// (origin is the starting edge or corner). A fill below 0.001 gives an empty mesh.
    /// </summary>
    public static void Filled(VertexHelper vh, in SpriteGeometry sprite, Rect rect, Vector2 pivot, Color32 color, FillMethod method, int origin, float amount, bool clockwise, bool preserveAspect)
    {
        vh.Clear();
        if (amount < 0.001f)
            return;
        var d = DrawingDimensions(sprite, rect, pivot, preserveAspect);
        float x0 = d.X, y0 = d.Y, x1 = d.Z, y1 = d.W;
        var uv = sprite.OuterUv;
        float tu0 = uv.X, tv0 = uv.Y, tu1 = uv.Z, tv1 = uv.W;
        if (method == FillMethod.Horizontal)
        {
            // Position and UV are cut by the same share, so the sprite is revealed and not
            // squashed. For amount 0.25 on a width of 100, origin 1 keeps 75 to 100 and any other
            // origin keeps 0 to 25.
            float fill = (x1 - x0) * amount, tFill = (tu1 - tu0) * amount;
            if (origin == 1)
            {
                x0 = x1 - fill;
                tu0 = tu1 - tFill;
            }
            else
            {
                x1 = x0 + fill;
                tu1 = tu0 + tFill;
            }
        }
        else if (method == FillMethod.Vertical)
        {
            float fill = (y1 - y0) * amount, tFill = (tv1 - tv0) * amount;
            if (origin == 1)
            {
                y0 = y1 - fill;
                tv0 = tv1 - tFill;
            }
            else
            {
                y1 = y0 + fill;
                tv1 = tv0 + tFill;
            }
        }
        SetQuad(s_xy, x0, y0, x1, y1);
        SetQuad(s_uv, tu0, tv0, tu1, tv1);
        // Relies on the radial methods having the highest enum values. A full radial fill skips
        // the cutting and ends as one whole quad at the bottom.
        if (amount < 1f && method >= FillMethod.Radial90)
        {
            if (method == FillMethod.Radial90)
            {
                // The origin is itself the corner the pie turns around, and it is used as an array
                // index, so it must be 0 to 3.
                if (RadialCut(s_xy, s_uv, amount, clockwise, origin))
                    AddQuad(vh, s_xy, s_uv, color);
                return;
            }
            if (method == FillMethod.Radial180)
            {
                for (int side = 0; side < 2; side++)
                {
                    // The rectangle is split into two halves that meet at the middle of the
                    // starting edge: 0 bottom, 1 left, 2 top, 3 right. Swapping the halves for
                    // origins 2 and 3 makes side 0 the half that a clockwise fill enters first.
                    int even = origin > 1 ? 1 : 0;
                    float fx0, fx1, fy0, fy1;
                    if (origin == 0 || origin == 2)
                    {
                        (fy0, fy1) = (0f, 1f);
                        (fx0, fx1) = side == even ? (0f, 0.5f) : (0.5f, 1f);
                    }
                    else
                    {
                        (fx0, fx1) = (0f, 1f);
                        (fy0, fy1) = side == even ? (0.5f, 1f) : (0f, 0.5f);
                    }
                    SetPart(x0, y0, x1, y1, tu0, tv0, tu1, tv1, fx0, fy0, fx1, fy1);
                    // Each half takes its share of the doubled amount. At 0.75 clockwise, side 0
                    // gets 1.5, clamped to 1, and side 1 gets 0.5; counterclockwise the two swap.
                    // The corner passed on is the one where the halves touch the starting edge's
                    // middle.
                    float value = clockwise ? amount * 2f - side : amount * 2f - (1 - side);
                    if (RadialCut(s_xy, s_uv, Math.Clamp(value, 0f, 1f), clockwise, (side + origin + 3) % 4))
                        AddQuad(vh, s_xy, s_uv, color);
                }
                return;
            }
            for (int corner = 0; corner < 4; corner++)
            {
                // Quadrants are numbered like quad corners, clockwise from the lower left.
                float fx0 = corner < 2 ? 0f : 0.5f, fx1 = corner < 2 ? 0.5f : 1f;
                float fy0 = corner == 0 || corner == 3 ? 0f : 0.5f, fy1 = corner == 0 || corner == 3 ? 0.5f : 1f;
                SetPart(x0, y0, x1, y1, tu0, tv0, tu1, tv1, fx0, fy0, fx1, fy1);
                // k is the quadrant's place in the clockwise sequence. With origin 0 and amount
                // 0.6 the total is 2.4, so the quadrants receive 1, 1, 0.4 and 0. Each is cut
                // around the corner opposite its own number, which is the rectangle's centre.
                int k = (corner + origin) % 4;
                float value = clockwise ? amount * 4f - k : amount * 4f - (3 - k);
                if (RadialCut(s_xy, s_uv, Math.Clamp(value, 0f, 1f), clockwise, (corner + 2) % 4))
                    AddQuad(vh, s_xy, s_uv, color);
            }
            return;
        }
        AddQuad(vh, s_xy, s_uv, color);
    }

    /// <summary>Cuts a quad (positions and UVs alike) to the pie of <paramref name="fill"/> around a corner; false when nothing remains.</summary>
    public static bool RadialCut(Span<Vector3> xy, Span<Vector3> uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
            return false;
        // After this flip, false means the pie grows from the corner's horizontal edge and true
        // from its vertical edge. Neighbouring corners need opposite edges to turn the same way,
        // hence the flip on odd ones.
        if ((corner & 1) == 1)
            invert = !invert;
        // An inverted full fill needs no shortcut: its angle becomes 0 and the cut leaves the
        // corners in place.
        if (!invert && fill > 0.999f)
            return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert)
            angle = 1f - angle;
        angle *= MathF.PI * 0.5f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Cut(xy, cos, sin, invert, corner);
        Cut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Moves vertices so the quad covers only the pie whose tip is i0; i2 is the opposite corner.
    /// Dividing by the larger of cos and sin stretches the ray to the quad's far edge. In a unit
    /// quad at corner 0, not inverted, a fill of 0.25 gives 22.5 degrees and a height of 0.414, so
    /// i1 and i2 both land on (1, 0.414) and a triangle remains. At 0.75 only i1 moves, to (0.414,
    /// 1).
    /// </summary>
    private static void Cut(Span<Vector3> xy, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        // On odd corners i1 lies along the horizontal edge and i3 along the vertical one; on even
        // corners it is the reverse. The two branches are therefore the same cut with i1 and i3
        // exchanged.
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    float x = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i1].X = x;
                    xy[i2].X = x;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    float y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = y;
                    xy[i3].Y = y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // This step reads the coordinate of i2 that the branches above left alone, so their
            // changes do not disturb it.
            if (!invert)
                xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            else
                xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    float y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i1].Y = y;
                    xy[i2].Y = y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    float x = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = x;
                    xy[i3].X = x;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (invert)
                xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            else
                xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
        }
    }

    /// <summary>Adds the rectangle quad (min, max) with vertices lower-left, upper-left, upper-right, lower-right.</summary>
    public static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // Taken before the vertices are added, so the triangles point at this quad and not at
        // earlier ones.
        int s = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    private static void AddQuad(VertexHelper vh, ReadOnlySpan<Vector3> xy, ReadOnlySpan<Vector3> uv, Color32 color)
    {
        int s = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++)
            vh.AddVert(xy[i], color, new Vector2(uv[i].X, uv[i].Y));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>
    /// Writes the part of the drawing area between the given fractions, taking the same fractions
    /// of the UVs. It starts from the uncut bounds, so the cut made for a previous part does not
    /// carry over.
    /// </summary>
    private static void SetPart(float x0, float y0, float x1, float y1, float tu0, float tv0, float tu1, float tv1, float fx0, float fy0, float fx1, float fy1)
    {
        SetQuad(s_xy, Lerp(x0, x1, fx0), Lerp(y0, y1, fy0), Lerp(x0, x1, fx1), Lerp(y0, y1, fy1));
        SetQuad(s_uv, Lerp(tu0, tu1, fx0), Lerp(tv0, tv1, fy0), Lerp(tu0, tu1, fx1), Lerp(tv0, tv1, fy1));
    }

    private static void SetQuad(Vector3[] q, float x0, float y0, float x1, float y1)
    {
        q[0] = new Vector3(x0, y0, 0f);
        q[1] = new Vector3(x0, y1, 0f);
        q[2] = new Vector3(x1, y1, 0f);
        q[3] = new Vector3(x1, y0, 0f);
    }

    /// <summary>
    /// Enlarges both tile sides by one factor, which keeps the tile's proportions. A grid of 320 by
    /// 200 has 64000 tiles, four times the limit, so the factor is 2 * 1.01 = 2.02 and the grid
    /// becomes 159 by 100, or 15900. The extra 1% offsets the part tiles that rounding up adds. An
    /// axis without area or tile size is left alone, which also avoids dividing by zero.
    /// </summary>
    private static void LimitTiles(ref float tileW, ref float tileH, float areaW, float areaH)
    {
        if (tileW <= 0 || tileH <= 0 || areaW <= 0 || areaH <= 0)
            return;
        double count = Math.Ceiling(areaW / tileW) * Math.Ceiling(areaH / tileH);
        if (count <= MaxTiles)
            return;
        float k = (float)Math.Sqrt(count / MaxTiles) * 1.01f;
        tileW *= k;
        tileH *= k;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
