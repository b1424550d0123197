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

        Assert.Equal(6 * 4, text.CanvasRenderer.VertexCount);
        Assert.Equal(new Gorsel.Engine.Rendering.Color32(255, 0, 0, 255), text.CanvasRenderer.Vertices[8].Color);
        // Glyph pixels landed on screen, white for the Latin part.
        var px = Device.CaptureFrame(out int w, out int h);
        int lit = 0;
        for (int i = 0; i < px.Length; i += 4)
            lit += px[i] > 128 ? 1 : 0;
        Assert.InRange(lit, 30, 5000);
    }

    [Fact]
    public void PreferredSizesDriveLayoutAndChangingTheTextRelaysIt()
    {
        var canvas = OverlayCanvas();
        var text = Widget<Text>(canvas.Transform, "T", Vector2.Zero, new Vector2(100, 30));
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        text.Value = "ab";
        Host.RunFrame();
        float two = text.RectTransform.Rect.Width;

        text.Value = "abab";
        Host.RunFrame();
        Assert.True(two > 5, $"width {two}");
        Assert.Equal(two * 2, text.RectTransform.Rect.Width, 0);
    }
}
