/*
 * Checks how the text generator lays out inline quad tags, which reserve a blank box within a run
 * of text. Each test populates one generator from the fixed glyph source and then reads its quads,
 * vertices and source indices. Those results belong to the latest Populate call, so it has to come
 * before any read.
 */
using System.Numerics;
using Gorsel.Engine.UI.Fonts;

namespace Gorsel.Engine.Tests.UI.Fonts;

public class QuadTagTests
{
    private readonly FixedGlyphSource _glyphs = new();
    private readonly TextGenerator _gen = new();

    private static TextGenerationSettings Settings(int size = 20)
    {
        var s = TextGenerationSettings.Default;
        s.FontSize = size;
        // The rect is far wider than these texts, so no wrap can move the box to another line.
        s.GenerationExtents = new Vector2(1000, 1000);
        s.Pivot = new Vector2(0, 1);
        return s;
    }

    /// <summary>
    /// The box is Size high and Size times Width wide: 30 * 1.3 = 39.
    /// </summary>
    public static TheoryData<string, float, float> BoxCases => new()
    {
        { "a<quad Size=30 Width=1.3>b", 39f, 30f },
        { "a<quad Size=30, Width=4>b", 120f, 30f },
        { "a<quad Size=30 Width=1>b", 30f, 30f },
        // Without a size the box takes the text's.
        { "a<quad Width=2>b", 40f, 20f },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void AQuadTagReservesABlankBoxOfItsSizeInTheFlow(string text, float width, float height)
    {
        _gen.Populate(text, Settings(), _glyphs);

        Assert.Equal(3, _gen.QuadCount);
        var v = _gen.Vertices;
        // Four vertices per quad put the box, the second quad, at 4 to 7, running clockwise from
        // its upper left corner.
        float x0 = v[4].Position.X, x1 = v[5].Position.X;
        Assert.Equal(width, x1 - x0, 3);
        Assert.Equal(height, v[4].Position.Y - v[7].Position.Y, 3);
        // The box follows "a" and "b" follows the box.
        Assert.Equal(v[1].Position.X, x0, 3);
        Assert.Equal(x1, v[8].Position.X, 3);
        // It draws nothing: no colour.
        Assert.Equal(0, v[4].Color.A);
        // The box's source is the index of its "<", which is 1 here.
        Assert.Equal([0, 1, text.Length - 1], _gen.QuadSources.ToArray());
    }

    [Theory]
    [InlineData("<quad Size=x Width=1>")]
    [InlineData("<quad Size=30 Width=-1>")]
    [InlineData("<quadSize=30>")]
    public void AMalformedQuadTagIsShownAsWritten(string text)
    {
        _gen.Populate(text, Settings(), _glyphs);

        // A rejected tag becomes ordinary glyphs, and spaces make no quad.
        Assert.Equal(text.Count(c => c != ' '), _gen.QuadCount);
    }

    [Fact]
    public void QuadSourcesSkipCharactersWithoutAGlyph()
    {
        // '~' has no glyph: the box is still found at its own source index.
        _gen.Populate("~~a<quad Size=20 Width=1>", Settings(), _glyphs);

        // The two '~' at 0 and 1 make no quad but still count as source positions.
        Assert.Equal([2, 3], _gen.QuadSources.ToArray());
    }
}
