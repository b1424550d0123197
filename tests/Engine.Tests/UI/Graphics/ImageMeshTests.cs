/*
 * Checks the meshes built for simple, sliced, tiled and filled images, without a canvas or a
 * renderer. Each test describes a sprite by its size, UV rectangles, border and padding, has
 * ImageMesh write quads into a fresh vertex helper, and compares positions, UVs and counts with
 * values worked out by hand. Each quad has four vertices, starting at the lower left and going
 * clockwise, so quad n begins at vertex 4n. Radial fills are checked by the area of their
 * triangles, because their corners move with the cut.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Tests.UI.Graphics;

public class ImageMeshTests
{
    private static readonly Color32 White = Color32.White;

    // A 100 x 100 sprite at (0.25, 0.5)-(0.5, 0.75) of its atlas, with a 10-pixel border on every side.
    private static SpriteGeometry AtlasSprite(float border = 10f)
    {
        var outer = new Vector4(0.25f, 0.5f, 0.5f, 0.75f);
        // One pixel spans 0.25 / 100 of the atlas, so a border of 10 moves the inner UVs in by
        // 0.025. With border 0 the inner and outer rectangles are the same.
        float k = 0.25f / 100f * border;
        return new SpriteGeometry(new Vector2(100, 100), outer, new Vector4(outer.X + k, outer.Y + k, outer.Z - k, outer.W - k), new Vector4(border), Vector4.Zero);
    }

    /// <summary>
    /// Drops Z so that a corner can be compared with a 2D point.
    /// </summary>
    private static Vector2 Xy(VertexHelper vh, int i) => new(vh.Vertices[i].Position.X, vh.Vertices[i].Position.Y);

    [Fact]
    public void SimpleQuadSpansTheAtlasRegionAndCarriesCornerUvsInTheSecondSet()
    {
        var vh = new VertexHelper();
        ImageMesh.Simple(vh, AtlasSprite(0), new Rect(-50, -25, 100, 50), new Vector2(0.5f), White, false, cornerUv1: true);

        Assert.Equal(4, vh.CurrentVertCount);
        // Two triangles share the diagonal from vertex 0 to vertex 2.
        Assert.Equal([0, 1, 2, 2, 3, 0], vh.Indices.ToArray());
        Assert.Equal(new Vector2(-50, -25), Xy(vh, 0));
        Assert.Equal(new Vector2(-50, 25), Xy(vh, 1));
        Assert.Equal(new Vector2(50, 25), Xy(vh, 2));
        Assert.Equal(new Vector2(0.25f, 0.5f), vh.Vertices[0].Uv0);
        Assert.Equal(new Vector2(0.5f, 0.75f), vh.Vertices[2].Uv0);
        // The second set runs from 0 to 1 over the quad, whatever region of the atlas the first
        // set covers.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, vh.Vertices.ToArray().Select(v => v.Uv1));
        Assert.All(vh.Vertices.ToArray(), v => Assert.Equal(new Vector4(1, 0, 0, -1), v.Tangent));
    }

    [Fact]
    public void PreserveAspectNarrowsAWideSpriteAroundThePivot()
    {
        var sprite = SpriteGeometry.FullTexture(200, 100);
        var d = ImageMesh.DrawingDimensions(sprite, new Rect(-50, -50, 100, 100), new Vector2(0.5f), true);

        // The sprite is twice as wide as high, so in a 100-wide rect it is 50 high. The pivot at
        // 0.5 leaves 25 free above and below.
        Assert.Equal(new Vector4(-50, -25, 50, 25), d);
    }

    [Fact]
    public void PackingMarginsAreCutFromTheDrawnArea()
    {
        // The last vector holds the margins left, bottom, right and top in sprite pixels. The rect
        // stretches the sprite by 2 across and 1 up, so the drawn area runs from 10 * 2 = 20 to
        // 200 - 30 * 2 = 140 across, and from 20 to 100 - 40 = 60 up.
        var sprite = new SpriteGeometry(new Vector2(100, 100), new Vector4(0, 0, 1, 1), new Vector4(0, 0, 1, 1), Vector4.Zero, new Vector4(10, 20, 30, 40));
        var d = ImageMesh.DrawingDimensions(sprite, new Rect(0, 0, 200, 100), Vector2.Zero, false);

        Assert.Equal(20f, d.X, 3);
        Assert.Equal(20f, d.Y, 3);
        Assert.Equal(140f, d.Z, 3);
        Assert.Equal(60f, d.W, 3);
    }

    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]
    public void SlicedImageHasNineCellsOrEightWithoutCentre(bool fillCenter, int quads)
    {
        var vh = new VertexHelper();
        ImageMesh.Sliced(vh, AtlasSprite(), new Rect(0, 0, 200, 100), Vector2.Zero, White, 1f, fillCenter);

        // Cells do not share vertices: each brings 4 vertices and 6 indices of its own.
        Assert.Equal(quads * 4, vh.CurrentVertCount);
        Assert.Equal(quads * 6, vh.CurrentIndexCount);
        var xs = vh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        var ys = vh.Vertices.ToArray().Select(v => v.Position.Y).Distinct().Order().ToArray();
        // The borders keep their 10 units while the centre stretches, so the inner edges lie at 10
        // and 200 - 10 = 190.
        Assert.Equal(new float[] { 0, 10, 190, 200 }, xs);
        Assert.Equal(new float[] { 0, 10, 90, 100 }, ys);
        // The first cell is the lower-left corner: outer UV corner to inner UV corner.
        Assert.Equal(new Vector2(0.25f, 0.5f), vh.Vertices[0].Uv0);
        Assert.Equal(new Vector2(0.275f, 0.525f), vh.Vertices[2].Uv0, new Vector2Comparer(1e-6f));
        Assert.All(vh.Vertices.ToArray(), v => Assert.Equal(Vector2.Zero, v.Uv1));
    }

    [Fact]
    public void SlicedBordersShrinkWhenTheRectIsNarrowerThanBoth()
    {
        var vh = new VertexHelper();
        ImageMesh.Sliced(vh, AtlasSprite(10), new Rect(0, 0, 10, 100), Vector2.Zero, White, 1f, true);

        // The two borders need 20 but the rect is 10 wide, so each shrinks to 5. They meet in the
        // middle, which leaves three distinct x values instead of four.
        var xs = vh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal(new float[] { 0, 5, 10 }, xs);
    }

    [Fact]
    public void SlicedSpriteWithoutBorderFallsBackToTheSimpleQuad()
    {
        var vh = new VertexHelper();
        ImageMesh.Sliced(vh, SpriteGeometry.FullTexture(200, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f), White, 1f, true, cornerUv1: true);

        // One quad instead of nine, and it still carries the corner UVs that were asked for.
        Assert.Equal(4, vh.CurrentVertCount);
        // No preserve-aspect here: the quad fills the rect.
        Assert.Equal(new Vector2(100, 100), Xy(vh, 2));
        Assert.Equal(new Vector2(1, 1), vh.Vertices[2].Uv1);
    }

    [Fact]
    public void TiledCentreRepeatsAndClipsTheLastTileInPositionAndUv()
    {
        // A 40 x 40 sprite without border in a 100 x 40 rect: tiles at 0, 40 and a half tile at 80.
        var vh = new VertexHelper();
        ImageMesh.Tiled(vh, SpriteGeometry.FullTexture(40, 40), new Rect(0, 0, 100, 40), White, 1f, true);

        // Three tiles make 12 vertices. The last starts at vertex 8 and shows 20 of its 40 units,
        // so its right edge has U = 20 / 40 = 0.5, while the tile before it reaches 1.
        Assert.Equal(12, vh.CurrentVertCount);
        Assert.Equal(new Vector2(80, 0), Xy(vh, 8));
        Assert.Equal(new Vector2(100, 40), Xy(vh, 10));
        Assert.Equal(new Vector2(0.5f, 1f), vh.Vertices[10].Uv0);
        Assert.Equal(new Vector2(1f, 1f), vh.Vertices[6].Uv0);
    }

    [Fact]
    public void TiledWithBorderAddsEdgeStripsAndCorners()
    {
        // 30 x 30 sprite with border 10: the tile is 10 x 10; a 50 x 50 rect has a 30 x 30 centre of 9 tiles,
        // 3 tiles on each of the four edges and 4 corners.
        var vh = new VertexHelper();
        ImageMesh.Tiled(vh, SpriteGeometry.FullTexture(30, 30, new Vector4(10)), new Rect(-25, -25, 50, 50), White, 1f, true);

        Assert.Equal((9 + 12 + 4) * 4, vh.CurrentVertCount);
        // The edge strips and corners must reach the limits of the rect, beyond the centre's -15
        // to 15.
        Assert.Equal(-25f, vh.Vertices.ToArray().Min(v => v.Position.X));
        Assert.Equal(25f, vh.Vertices.ToArray().Max(v => v.Position.Y));
    }

    [Fact]
    public void TiledWithATinyTileIsLimitedInsteadOfExhaustingMemory()
    {
        var vh = new VertexHelper();
        // One tile per unit would take 4000 * 4000 = 16 million quads. The count must stay within
        // MaxTiles, yet something must still be drawn.
        ImageMesh.Tiled(vh, SpriteGeometry.FullTexture(1, 1), new Rect(0, 0, 4000, 4000), White, 1f, true);

        Assert.InRange(vh.CurrentVertCount, 4, ImageMesh.MaxTiles * 4);
    }

    /// <summary>
    /// An amount as small as 0.0005 draws nothing at all. Above that, position and UV are cut
    /// alike: 0.5 puts the right edge at 50 with U = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0)]
    [InlineData(0.5f, 4)]
    [InlineData(1f, 4)]
    public void HorizontalFillFromTheLeftKeepsTheLeftEdge(float amount, int vertices)
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, SpriteGeometry.FullTexture(100, 100), new Rect(0, 0, 100, 100), Vector2.Zero, White, FillMethod.Horizontal, 0, amount, true, false);

        Assert.Equal(vertices, vh.CurrentVertCount);
        if (vertices > 0)
        {
            Assert.Equal(new Vector2(0, 0), Xy(vh, 0));
            Assert.Equal(100 * amount, vh.Vertices[2].Position.X, 3);
            Assert.Equal(amount, vh.Vertices[2].Uv0.X, 3);
        }
    }

    [Fact]
    public void VerticalFillFromTheTopKeepsTheTopEdge()
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, SpriteGeometry.FullTexture(100, 100), new Rect(0, 0, 100, 100), Vector2.Zero, White, FillMethod.Vertical, 1, 0.25f, true, false);

        // Origin 1 fills down from the top, so a quarter leaves the band from 75 to 100, and V
        // starts at 0.75 to match.
        Assert.Equal(75f, vh.Vertices[0].Position.Y, 3);
        Assert.Equal(100f, vh.Vertices[1].Position.Y, 3);
        Assert.Equal(0.75f, vh.Vertices[0].Uv0.Y, 3);
    }

    /// <summary>
    /// Radial90 sweeps one quad, Radial180 two halves and Radial360 four quarters, and an untouched
    /// part adds no quad. Radial180 at 0.75 is one whole half of 5000 plus half of the other, 2500.
    /// Radial360 at 0.9 is 3.6 quarters: three whole ones make 7500, and the last lacks 0.4 of its
    /// right angle, 36 degrees. That gap is a triangle of 0.5 * 50 * 50 * tan(36°), which is the
    /// term taken off.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, int, float> RadialCases => new()
    {
        // method, origin, clockwise, amount, expected quads, expected covered area of a 100 x 100 rect
        { FillMethod.Radial90, 0, true, 1f, 1, 10000f },
        { FillMethod.Radial90, 0, false, 0.5f, 1, 5000f },
        { FillMethod.Radial90, 0, true, 0.5f, 1, 5000f },
        { FillMethod.Radial90, 2, true, 0.25f, 1, 10000f * 0.5f * MathF.Tan(MathF.PI / 8f) },
        { FillMethod.Radial180, 0, true, 0.5f, 1, 5000f },
        { FillMethod.Radial180, 1, false, 0.25f, 1, 2500f },
        { FillMethod.Radial180, 3, true, 0.75f, 2, 7500f },
        { FillMethod.Radial360, 0, true, 0.25f, 1, 2500f },
        { FillMethod.Radial360, 2, false, 0.5f, 2, 5000f },
        { FillMethod.Radial360, 1, true, 0.125f, 1, 1250f },
        // The last quarter is cut at 0.6 of its right angle: its pie is not a linear share of its area.
        { FillMethod.Radial360, 0, true, 0.9f, 4, 7500f + 2500f - 1250f * MathF.Tan(MathF.PI * 0.2f) },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialFillsCoverTheirShareOfTheRect(FillMethod method, int origin, bool clockwise, float amount, int quads, float area)
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, SpriteGeometry.FullTexture(100, 100), new Rect(0, 0, 100, 100), Vector2.Zero, White, method, origin, amount, clockwise, false);

        Assert.Equal(quads * 4, vh.CurrentVertCount);
        // Compared after rounding to whole units, which absorbs the float error of the tangents.
        Assert.Equal(area, CoveredArea(vh), 0);
        // UVs follow positions on a full-texture sprite.
        Assert.All(vh.Vertices.ToArray(), v => Assert.Equal(new Vector2(v.Position.X, v.Position.Y) / 100f, v.Uv0, new Vector2Comparer(1e-4f)));
    }

    [Fact]
    public void Radial360ClockwiseFromTheBottomCoversTheRightQuarterFirst()
    {
        // Origin bottom, clockwise: the first quarter sweeps from the bottom centre towards the left.
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, SpriteGeometry.FullTexture(100, 100), new Rect(0, 0, 100, 100), Vector2.Zero, White, FillMethod.Radial360, 0, 0.25f, true, false);

        float minX = float.MaxValue, maxY = float.MinValue;
        var tris = vh.Indices.ToArray();
        for (int i = 0; i < tris.Length; i += 3)
        {
            // A cut quad keeps four vertices, so one of its triangles can collapse to no area.
            // Such a triangle draws nothing and must not widen the bounds.
            if (TriangleArea(vh, tris[i], tris[i + 1], tris[i + 2]) < 1e-3f)
                continue;
            for (int k = 0; k < 3; k++)
            {
                minX = MathF.Min(minX, vh.Vertices[tris[i + k]].Position.X);
                maxY = MathF.Max(maxY, vh.Vertices[tris[i + k]].Position.Y);
            }
        }
        // The piece reaches the left edge and goes no higher than the middle, as a quarter in the
        // lower left does.
        Assert.Equal(0f, minX, 3);
        Assert.Equal(50f, maxY, 3);
    }

    [Fact]
    public void RadialCutAtNearlyFullIsWholeOnlyWhenNotInverted()
    {
        var xy = Quad();
        var uv = Quad();
        // RadialCut edits the arrays in place and returns whether anything is left to draw. At
        // 0.9995 without inversion it returns true and leaves the corners as they were.
        Assert.True(ImageMesh.RadialCut(xy, uv, 0.9995f, false, 0));
        Assert.Equal(Quad(), xy);

        var cut = Quad();
        // Inverted, the same amount is still cut, so the corners must differ. An amount of 0.0005
        // returns false.
        Assert.True(ImageMesh.RadialCut(cut, Quad(), 0.9995f, true, 0));
        Assert.NotEqual(Quad(), cut);
        Assert.False(ImageMesh.RadialCut(Quad(), Quad(), 0.0005f, false, 0));
    }

    /// <summary>
    /// Builds a new array on each call, so a cut made in one copy cannot alter the expected one.
    /// </summary>
    private static Vector3[] Quad() => [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];

    /// <summary>
    /// Adds up the triangles one by one, so an overlap between quads would count twice and make the
    /// area too large.
    /// </summary>
    private static float CoveredArea(VertexHelper vh)
    {
        var idx = vh.Indices.ToArray();
        float sum = 0;
        for (int i = 0; i < idx.Length; i += 3)
            sum += TriangleArea(vh, idx[i], idx[i + 1], idx[i + 2]);
        return sum;
    }

    private static float TriangleArea(VertexHelper vh, int a, int b, int c)
    {
        var pa = vh.Vertices[a].Position;
        var pb = vh.Vertices[b].Position;
        var pc = vh.Vertices[c].Position;
        // Half the cross product of two edges, made positive so that the winding does not matter;
        // Z is ignored.
        return MathF.Abs((pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y)) * 0.5f;
    }
}
