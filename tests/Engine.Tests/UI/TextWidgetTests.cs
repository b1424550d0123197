/*
 * Follows text from its string to generated lines, quads, atlas glyphs and lit pixels. Each test
 * puts one Text on an overlay canvas and runs a frame before reading results, since meshes and
 * layout are rebuilt there. Glyphs come from the fonts of the machine, so sizes are compared with
 * measured advances or loose ranges and not with exact pixels.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;

namespace Gorsel.Engine.Tests.UI;

public class TextWidgetTests : UITestBase
{
    [Fact]
    public void ATextDrawsOneQuadPerVisibleCharacterFromTheSystemFontsIncludingThai()
    {
        var canvas = OverlayCanvas();
        var text = Widget<Text>(canvas.Transform, "T", Vector2.Zero, new Vector2(300, 60));
        text.FontSize = 24;
        text.Color = Color.White;
        text.Value = "Hi <color=#ff0000>\u0E2A\u0E27\u0E31\u0E2A</color>";
        Host.RunFrame();

        // Six quads: H, i and the four Thai code points, the combining vowel included. The space
        // and the colour tags draw nothing.
        Assert.Equal(6 * 4, text.CanvasRenderer.VertexCount);
        // With four vertices a quad, vertex 8 opens the third quad, which is the first Thai letter
        // inside the red tag.
        Assert.Equal(new Gorsel.Engine.Rendering.Color32(255, 0, 0, 255), text.CanvasRenderer.Vertices[8].Color);
        // Glyph pixels landed on screen, white for the Latin part.
        var px = Device.CaptureFrame(out int w, out int h);
        // Pixels are four bytes with red first; red is high in both the white and the red letters,
        // so both are counted.
        int lit = 0;
        for (int i = 0; i < px.Length; i += 4)
            lit += px[i] > 128 ? 1 : 0;
        Assert.InRange(lit, 30, 5000);
    }

    [Fact]
    public void ACjkLineWrapsPerCharacterWithRealGlyphsFromTheSystemFallback()
    {
        const string hello = "\u4F60\u597D\u4E16\u754C\u548C\u5E73";
        var canvas = OverlayCanvas();
        var text = Widget<Text>(canvas.Transform, "T", Vector2.Zero, new Vector2(10, 200));
        text.FontSize = 24;
        text.Color = Color.White;
        // The glyph is fetched first because its advance sets the width of the rect; the initial
        // 10 is only a placeholder until then.
        Assert.True(text.Atlas.TryGetGlyph(0x4F60, 24, FontStyle.Normal, out var ni));
        Assert.False(ni.IsEmpty);
        // Room for two ideographs and a half: the line breaks between any two of them, no space needed.
        text.RectTransform.SizeDelta = new Vector2(ni.Advance * 2.5f, 200);
        text.Value = hello;
        Host.RunFrame();

        var gen = text.CachedTextGenerator;
        // Two characters fit on a line, so six make three lines, starting at 0, 2 and 4.
        Assert.Equal(3, gen.LineCount);
        Assert.Equal([0, 2, 4], [gen.GetLine(0).StartCharIndex, gen.GetLine(1).StartCharIndex, gen.GetLine(2).StartCharIndex]);
        Assert.Equal(hello.Length * 4, text.CanvasRenderer.VertexCount);
        var v = text.CanvasRenderer.Vertices;
        for (int q = 0; q < hello.Length; q++)
        {
            // Vertices 0 and 2 are opposite corners; taking their minimum and maximum gives the
            // box whichever way the quad is wound.
            var min = Vector2.Min(new Vector2(v[q * 4].Position.X, v[q * 4].Position.Y), new Vector2(v[q * 4 + 2].Position.X, v[q * 4 + 2].Position.Y));
            var max = Vector2.Max(new Vector2(v[q * 4].Position.X, v[q * 4].Position.Y), new Vector2(v[q * 4 + 2].Position.X, v[q * 4 + 2].Position.Y));
            Assert.True(max.X - min.X > 10 && max.Y - min.Y > 10, $"glyph {q} quad {min}..{max}");
        }
        Assert.DoesNotContain(Log, l => l.Type == Gorsel.Engine.Core.LogType.Warning);
        // Strokes reached the screen on each of the three lines.
        var px = Device.CaptureFrame(out int w, out int h);
        var rows = new HashSet<int>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (px[(y * w + x) * 4] > 128)
                    rows.Add(y);
            }
        }
        // Lit rows are counted once each, so three lines need more than 12 rows apiece; the next
        // check makes sure they are spread out vertically.
        Assert.True(rows.Count > 3 * 12, $"{rows.Count} lit rows");
        Assert.True(rows.Max() - rows.Min() > 2 * ni.Advance, $"lit rows {rows.Min()}..{rows.Max()}");
    }

    [Fact]
    public void PreferredSizesDriveLayoutAndChangingTheTextRelaysIt()
    {
        var canvas = OverlayCanvas();
        var text = Widget<Text>(canvas.Transform, "T", Vector2.Zero, new Vector2(100, 30));
        text.FontSize = 20;
        // With overflow the text does not wrap, so the preferred width can grow with the string.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        text.Value = "ab";
        Host.RunFrame();
        float two = text.RectTransform.Rect.Width;

        text.Value = "abab";
        Host.RunFrame();
        // Rules out a width near zero, for which the doubling below would hold without proving
        // anything.
        Assert.True(two > 5, $"width {two}");
        Assert.Equal(two * 2, text.RectTransform.Rect.Width, 0);
    }

    [Fact]
    public void AfterTheCanvasScaleChangesTheGlyphsAreRasterisedAtTheNewScale()
    {
        var canvas = OverlayCanvas();
        var text = Widget<Text>(canvas.Transform, "T", Vector2.Zero, new Vector2(300, 60));
        text.FontSize = 24;
        text.Value = "Scale";
        Host.RunFrame();
        // Only the growth of the atlas is compared, so glyphs already in it do not matter.
        int glyphs = text.Atlas.GlyphCount;

        // What a canvas scaler does after the window was resized.
        canvas.ScaleFactor = 2f;
        Host.RunFrame();

        // The five letters again, at twice the pixel size; the layout in canvas units stays.
        Assert.Equal(glyphs + 5, text.Atlas.GlyphCount);
        Assert.Equal(5 * 4, text.CanvasRenderer.VertexCount);
    }
}
