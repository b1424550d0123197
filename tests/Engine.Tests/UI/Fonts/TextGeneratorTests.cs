/*
 * Checks text layout: wrapping, rich text tags, alignment, overflow, best fit, measuring and
 * allocation. Each test fills in a settings value, runs the generator against the fixed glyph
 * source and reads back lines, vertices or counts. With that source a Latin glyph is half the font
 * size wide and a line is as high as the font size, so the expected numbers can be worked out by
 * hand. xUnit builds a new instance for each test, so the generator and the recorded glyph
 * requests start out fresh.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.UI.Fonts;

public class TextGeneratorTests
{
    private readonly FixedGlyphSource _glyphs = new();
    private readonly TextGenerator _gen = new();

    private static TextGenerationSettings Settings(float width, float height, int size = 20)
    {
        var s = TextGenerationSettings.Default;
        s.FontSize = size;
        s.GenerationExtents = new Vector2(width, height);
        // With the pivot at the upper left, lines run down from y = 0 and x starts at 0.
        s.Pivot = new Vector2(0, 1);
        return s;
    }

    /// <summary>
    /// Cuts the source text at each line's StartCharIndex, so it reads the result of the last
    /// Populate and must be given the same text. The last line runs to the end of the text.
    /// Trailing spaces, newlines and zero-width spaces are trimmed because they stay with the line
    /// they end.
    /// </summary>
    private string[] Lines(string text)
    {
        var result = new string[_gen.LineCount];
        for (int i = 0; i < _gen.LineCount; i++)
        {
            int start = _gen.GetLine(i).StartCharIndex;
            int end = i + 1 < _gen.LineCount ? _gen.GetLine(i + 1).StartCharIndex : text.Length;
            result[i] = text[start..end].TrimEnd(' ', '\n', '\u200B');
        }
        return result;
    }

    /// <summary>
    /// "hello world" has 11 characters of 10 each, 110 in all: at 100 it breaks at the space, at
    /// 110 it fits exactly. A word too long for the line is cut where the line is full, five glyphs
    /// at a width of 50. In the last row 10 + 10 + 20 = 40 exceeds 35, so the break falls before
    /// the ideograph.
    /// </summary>
    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        // Size 20: Latin glyphs are 10 wide.
        { "hello world", 100, ["hello", "world"] },
        { "hello world", 110, ["hello world"] },
        { "abcdefghijkl", 50, ["abcde", "fghij", "kl"] },
        { "one\ntwo three", 100, ["one", "two three"] },
        { "a  b", 20, ["a", "b"] },
        // Thai has no spaces: it breaks only at the zero-width spaces segmentation put between words.
        { "\u0E2A\u0E27\u0E31\u0E2A\u200B\u0E14\u0E35\u0E04\u0E23\u0E31\u0E1A", 60, ["\u0E2A\u0E27\u0E31\u0E2A", "\u0E14\u0E35\u0E04\u0E23\u0E31\u0E1A"] },
        // CJK ideographs (20 wide) break between any two of them.
        { "\u4F60\u597D\u4E16\u754C\u548C\u5E73", 50, ["\u4F60\u597D", "\u4E16\u754C", "\u548C\u5E73"] },
        { "ab\u4F60", 35, ["ab", "\u4F60"] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void LinesWrapAtBreakOpportunities(string text, float width, string[] expected)
    {
        _gen.Populate(text, Settings(width, 1000), _glyphs);

        Assert.Equal(expected, Lines(text));
    }

    [Fact]
    public void OverflowModeKeepsOneLine()
    {
        var s = Settings(30, 100);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _gen.Populate("hello world", s, _glyphs);

        Assert.Equal(1, _gen.LineCount);
        // All 11 characters stay on the line, 110 wide although the rect is only 30.
        Assert.Equal(110f, _gen.RenderedSize.X);
    }

    [Fact]
    public void OneQuadPerVisibleCharacterAndNoneForSpacesOrTags()
    {
        _gen.Populate("<color=#ff0000>ab</color> <b>c</b>", Settings(500, 100), _glyphs);

        // Three letters give 12 vertices. Vertex 8 starts the quad of "c", which is white again
        // because the colour tag was closed before it.
        Assert.Equal(3, _gen.VisibleCharacterCount);
        Assert.Equal(12, _gen.Vertices.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), _gen.Vertices[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), _gen.Vertices[8].Color);
        Assert.Contains(_glyphs.Requests, r => r.Codepoint == 'c' && r.Style == FontStyle.Bold);
    }

    /// <summary>
    /// A firstSize of 0 marks the rows whose tag is not recognised. These texts hold no spaces, so
    /// each character, brackets included, must be visible.
    /// </summary>
    [Theory]
    [InlineData("<size=40>a</size>b", 40)]
    [InlineData("<color=nope>a", 0)]
    [InlineData("a<unknown>", 0)]
    public void RichTagsChangeSizeAndBadTagsShowAsText(string text, int firstSize)
    {
        _gen.Populate(text, Settings(1000, 100), _glyphs);

        if (firstSize > 0)
        {
            Assert.Equal(2, _gen.VisibleCharacterCount);
            // The terms reduce to the x of vertex 1 minus the x of vertex 3, the width of the
            // first quad: half of 40. The line takes its height from its largest glyph.
            Assert.Equal(20f, _gen.Vertices[0].Position.X - _gen.Vertices[3].Position.X + _gen.Vertices[1].Position.X - _gen.Vertices[0].Position.X);
            Assert.Equal(40f, _gen.GetLine(0).Height);
        }
        else
        {
            Assert.Equal(text.Length, _gen.VisibleCharacterCount);
        }
    }

    [Fact]
    public void RichTextOffShowsTagsLiterally()
    {
        var s = Settings(1000, 100);
        s.RichText = false;
        _gen.Populate("<b>x</b>", s, _glyphs);

        // The opening tag, the letter and the closing tag count 3 + 1 + 4 = 8 characters.
        Assert.Equal(8, _gen.VisibleCharacterCount);
    }

    /// <summary>
    /// The free space is 100 - 30 = 70 across and 100 - 20 = 80 down. Centring takes half of each,
    /// giving a left of 35 and a top of 100 - 40 = 60; LowerRight takes all of it, giving 70 and
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 60f)]
    [InlineData(TextAnchor.LowerRight, 70f, 20f)]
    public void AlignmentPlacesTheBlockInsideTheRect(TextAnchor anchor, float left, float top)
    {
        // 100 x 100 rect with its pivot at the lower left; "abc" is 30 wide, its line 20 high.
        var s = Settings(100, 100);
        s.Pivot = Vector2.Zero;
        s.Alignment = anchor;
        _gen.Populate("abc", s, _glyphs);

        Assert.Equal(left, _gen.Vertices[0].Position.X, 3);
        // Glyph tops sit at the line top minus ascent plus glyph height: 20 * (0.7 - 0.8) below the top.
        Assert.Equal(top - 2f, _gen.Vertices[0].Position.Y, 3);
    }

    [Fact]
    public void TruncateDropsLinesBelowTheRect()
    {
        // Each word is 40 wide and fills a line. Three lines of 20 need 60, but 45 holds only two,
        // so 8 letters remain.
        _gen.Populate("aaaa bbbb cccc", Settings(40, 45), _glyphs);

        Assert.True(_gen.WasTruncated);
        Assert.Equal(8, _gen.VisibleCharacterCount);
    }

    [Fact]
    public void VerticalOverflowKeepsAllLines()
    {
        var s = Settings(40, 45);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        _gen.Populate("aaaa bbbb cccc", s, _glyphs);

        Assert.Equal(12, _gen.VisibleCharacterCount);
    }

    [Fact]
    public void LineSpacingScalesTheLinePitch()
    {
        var s = Settings(40, 1000);
        s.LineSpacing = 1.5f;
        _gen.Populate("aaaa bbbb", s, _glyphs);

        // The first line has four glyphs, so vertex 16 is the first one of the second line. The
        // pitch is 20 * 1.5 = 30.
        Assert.Equal(30f, _gen.Vertices[0].Position.Y - _gen.Vertices[16].Position.Y, 3);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        // Height alone would allow size 30. The width decides, even with horizontal overflow set:
        // at size 21 the ten glyphs would need 105.
        var s = Settings(100, 30);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 8;
        s.ResizeTextMaxSize = 60;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _gen.Populate("abcdefghij", s, _glyphs);

        // Ten glyphs of size / 2 must fit in 100: size 20; the line of 20 fits in 30.
        Assert.Equal(20, _gen.FontSizeUsedForBestFit);
        Assert.Equal(10, _gen.VisibleCharacterCount);
    }

    [Fact]
    public void PreferredSizesMeasureTheUnwrappedWidthAndTheWrappedHeight()
    {
        // The preferred width ignores the 50 and measures one line of 110. The preferred height
        // wraps at 50 into two lines of 20, and the zero height does not limit it.
        var s = Settings(50, 0);
        Assert.Equal(110f, _gen.GetPreferredWidth("hello world", s, _glyphs));
        Assert.Equal(40f, _gen.GetPreferredHeight("hello world", s, _glyphs));
    }

    [Fact]
    public void MissingGlyphsAreSkippedAndReported()
    {
        bool complete = _gen.Populate("a~b", Settings(500, 100), _glyphs);

        // The result tells the caller that a glyph was missing, while "a" and "b" are still laid
        // out.
        Assert.False(complete);
        Assert.Equal(2, _gen.VisibleCharacterCount);
    }

    [Fact]
    public void ScaleFactorRasterisesLargerButLaysOutInTextUnits()
    {
        var s = Settings(500, 100);
        s.ScaleFactor = 2f;
        _gen.Populate("ab", s, _glyphs);

        // Glyphs are requested at 20 * 2 = 40, where "a" advances 20. Divided by the scale again,
        // "b" starts at 10.
        Assert.Contains(_glyphs.Requests, r => r.Size == 40);
        Assert.Equal(10f, _gen.Vertices[4].Position.X, 3);
    }

    [Fact]
    public void SurrogatePairsAreOneCharacter()
    {
        _gen.Populate("a\U0001F600b", Settings(500, 100), _glyphs);

        // The emoji takes two UTF-16 units but must reach the glyph source as one code point.
        Assert.Equal(3, _gen.VisibleCharacterCount);
        Assert.Contains(_glyphs.Requests, r => r.Codepoint == 0x1F600);
    }

    [Fact]
    public void RepeatedLayoutAllocatesNothing()
    {
        var s = Settings(100, 100);
        // The first pass lets the generator grow its buffers before counting starts. The glyph
        // source records each request in a list, so its capacity is raised too; otherwise the
        // list's own growth could be counted.
        _gen.Populate("hello <color=red>world</color> again", s, _glyphs);
        _glyphs.Requests.Capacity = 10000;
        long before = AllocationCount.Start();
        for (int i = 0; i < 10; i++)
            _gen.Populate("hello <color=red>world</color> again", s, _glyphs);
        Assert.Equal(0, AllocationCount.Since(before));
    }

    [Fact]
    public void ManyOpeningBracketsCostALookAheadBoundedPerCharacter()
    {
        // Each "<" looked for its ">" to the end of the text: 200,000 of them took quadratic time.
        _gen.Populate(new string('<', 200_000) + ">", Settings(100_000, 100_000), _glyphs);
        // None of the 200,000 opening brackets starts a tag, so they and the closing one all show.
        Assert.Equal(200_001, _gen.VisibleCharacterCount);
        // A tag longer than the longest recognised one is shown as written.
        string longTag = "<color=" + new string('a', RichTextParser.MaxTagLength) + ">x";
        // The run of "a" alone is as long as the limit, so with "<color=" before it the tag is
        // over it. The expected count takes in the trailing "x".
        _gen.Populate(longTag, Settings(100_000, 100), _glyphs);
        Assert.Equal(longTag.Length, _gen.VisibleCharacterCount);
    }
}
