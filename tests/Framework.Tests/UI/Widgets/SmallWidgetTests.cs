/*
 * Checks three small widgets on their own: a card that reveals quality logos, a component that can
 * switch off an image, and a cache that renders glyphs ahead of use. CardShow builds the card and
 * Visible turns its logos into flags, so whole states can be compared at once.
 */
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI.Widgets;

public sealed class SmallWidgetTests : UITestBase
{
    private static (UIDrawCardShow Show, SceneObject?[] Logos) CardShow(bool withGap)
    {
        var root = new SceneObject("Card");
        var logos = new SceneObject?[4];
        for (int i = 0; i < logos.Length; i++)
        {
            // The null left at index 0 checks that showing and hiding cope with a missing logo.
            if (withGap && i == 0)
                continue;
            logos[i] = new SceneObject("Logo" + i);
            logos[i]!.Transform.SetParent(root.Transform, false);
        }
        var show = root.AddComponent<UIDrawCardShow>();
        show.QualityLogos = logos;
        // AddComponent comes before the logos are assigned, so the component is switched off and
        // on to run its enabling step, which hides them.
        show.Enabled = false;
        show.Enabled = true;
        return (show, logos);
    }

    private static bool[] Visible(SceneObject?[] logos) => logos.Select(l => l is not null && l.ActiveSelf).ToArray();

    [Fact]
    public void LogosShowOneByOneAndALevelOutsideHidesThemAll()
    {
        var (show, logos) = CardShow(withGap: true);
        // Logos add up: showing 2 leaves 1 visible. Only an index outside the array, such as −1 or
        // 4, clears them, while index 0 finds the null entry and shows nothing.
        show.ShowQualityLogo(1);
        show.ShowQualityLogo(2);
        Assert.Equal([false, true, true, false], Visible(logos));
        show.ShowQualityLogo(-1);
        show.ShowQualityLogo(2);
        Assert.Equal([false, false, true, false], Visible(logos));
        show.ShowQualityLogo(4);
        Assert.Equal([false, false, false, false], Visible(logos));
        show.ShowQualityLogo(0);
        Assert.Equal([false, false, false, false], Visible(logos));
    }

    [Fact]
    public void EnablingHidesEveryLogo()
    {
        var (show, logos) = CardShow(withGap: false);
        show.ShowQualityLogo(3);
        show.Enabled = false;
        show.Enabled = true;
        Assert.Equal([false, false, false, false], Visible(logos));
    }

    [Fact]
    public void TheImageStaysOutsideThePartnerPlatform()
    {
        var go = new SceneObject("Coin");
        go.AddComponent<Gorsel.Engine.UI.RectTransform>();
        var image = go.AddComponent<Image>();
        go.AddComponent<VRQUIHide>();
        Host.RunFrame();
        Assert.True(image.Enabled);
        go.GetComponent<VRQUIHide>()!.HideImageComponent();
        // Only the image component goes off; the object stays active.
        Assert.False(image.Enabled);
        Assert.True(go.ActiveSelf);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("AB", 2)]
    public void TheFontCacheRendersItsTextOnceAndForgetsTheFont(string text, int glyphs)
    {
        string path = Gorsel.Engine.UI.Fonts.SystemFonts.Find("NotoSansThai-Regular.ttf") ?? throw new InvalidOperationException("fonts-noto-core is needed");
        var font = new Gorsel.Engine.Assets.Font("NotoSansThai-Regular.ttf", File.ReadAllBytes(path));
        var cache = new SceneObject("Cache").AddComponent<DynamicFontCache>();
        cache.BaseFont = font;
        cache.TextsForCache = text;
        cache.FontSize = 20;
        // Comparing with the count beforehand keeps glyphs already in the atlas out of the result.
        int before = Gorsel.Engine.UI.Fonts.FontAtlases.For(font).GlyphCount;
        Host.RunFrame();
        // The cache lets go of its font after rendering, so the atlas is looked up through the
        // local variable.
        Assert.Null(cache.BaseFont);
        Assert.Equal(before + glyphs, Gorsel.Engine.UI.Fonts.FontAtlases.For(font).GlyphCount);
    }
}
