/*
 * Shows strings with emoji, icon, button and link tags in a UIEmojiText and checks the rewritten
 * text, the parsed records and the decorations laid over it. The constructor installs the UI
 * system and registers the sprites and prefabs that the tags load, so it must run before a label
 * is shown. Show creates a label under the canvas, sets its text and runs three frames; the tests
 * then compare Records, Shown and the text generator's quads. Decorations come from
 * Factory.UIEmojiPool and go back to it when the text changes. A second class checks the length
 * and cutting of rich text with plain strings.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIEmojiTextTests : UITestBase
{
    private readonly Canvas _canvas;

    public UIEmojiTextTests()
    {
        UISystem.Install(Host);
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var tex = new Texture2D("emoji", 8, 4, TextureFormat.RGBA32, new byte[8 * 4 * 4]);
        // The two sprites differ in shape on purpose: "smile" is 4 x 4, ratio 1, and "wide" is 8 x
        // 4, ratio 2, which the button test turns into a width.
        Templates.Sprites[("UI/GUIRes/Emoji/10.png", "smile")] = new Sprite("smile", tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero);
        Templates.Sprites[("UI/GUIRes/Emoji/10.png", "wide")] = new Sprite("wide", tex, new Rect(0, 0, 8, 4), new Vector2(0.5f, 0.5f), Vector4.Zero);
        Templates.AddAddress(UIEmojiPool.PATH_ICON_PREFAB, () => Decoration("EmojiIcon", false));
        Templates.AddAddress(UIEmojiPool.PATH_BUTTON_PREFAB, () => Decoration("EmojiButton", true));
        Templates.AddAddress(UIEmojiPool.PATH_LINK_PREFAB, () => Decoration("EmojiLink", true, link: true));
        // The face's key in a <2|laugh> tag picks this address, while icons, buttons and links
        // share one prefab per kind.
        Templates.AddAddress("UI/Emoji/Face/laugh.prefab", () => Decoration("laugh", false));
    }

    private static SceneObject Decoration(string name, bool button, bool link = false)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        if (link)
            go.AddComponent<UIEmojiLink>();
        else
            go.AddComponent<Image>();
        if (button)
            go.AddComponent<Button>();
        return go;
    }

    private UIEmojiText Label(float width = 600f, float height = 200f)
    {
        var go = new SceneObject("Chat");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_canvas.Transform, false);
        rt.SizeDelta = new Vector2(width, height);
        var t = go.AddComponent<UIEmojiText>();
        t.FontSize = 30;
        t.Color = Color.White;
        return t;
    }

    private UIEmojiText Show(string text, float width = 600f)
    {
        var t = Label(width);
        t.text = text;
        // Laying out the text and placing its decorations happen in frames after the text is set,
        // and callers read the results as soon as this returns.
        Host.RunFrames(3);
        return t;
    }

    // The reserved box of a record: the quad whose source index is the record's start.
    private static Vector4 Box(UIEmojiText t, UIEmojiData d)
    {
        // Quads are found by source index and not by position in the text, because markup and
        // characters without a glyph take up text positions but have no quad.
        var gen = t.CachedTextGenerator;
        int q = gen.QuadSources.IndexOf(d._startIndex);
        Assert.True(q >= 0, "the tag's box was not laid out");
        var v = gen.Vertices.Slice(q * 4, 4);
        var r = t.RectTransform;
        // Vertices are relative to the pivot. Adding the pivot's offset gives coordinates from the
        // rect's lower left corner, to compare with AnchoredPosition. The result holds left,
        // bottom, right and top in X, Y, Z and W.
        float xo = r.Rect.Width * r.Pivot.X, yo = r.Rect.Height * r.Pivot.Y;
        return new Vector4(v[0].Position.X + xo, v[2].Position.Y + yo, v[1].Position.X + xo, v[0].Position.Y + yo);
    }

    [Fact]
    public void AFaceTagGetsAFontSizedBoxAndAFaceJustBelowIt()
    {
        var t = Show("Hi all<2|laugh>!");

        var d = Assert.Single(t.Records);
        Assert.Equal(EmojiType.Ani, d.Type);
        // The tag is replaced by a quad as wide as the font size, 1 x 30, which reserves the room.
        // It starts at 6, after the six characters of "Hi all".
        Assert.Equal("Hi all<quad Size=30 Width=1>!", t.Value);
        Assert.Equal(6, d._startIndex);
        var item = Assert.Single(t.Shown);
        Assert.Equal("laugh", item.EmojiKey);
        Assert.Equal(new Vector2(30, 30), item.RectTrans.SizeDelta);
        var box = Box(t, d);
        Assert.Equal(30f, box.Z - box.X, 2);
        Assert.Equal(box.X, item.RectTrans.AnchoredPosition.X, 3);
        // The face hangs below the bottom of its box by 3/28 of the font size, about 3.2 units at
        // size 30.
        Assert.Equal(box.Y - 30f * 3f / 28f, item.RectTrans.AnchoredPosition.Y, 3);
        Assert.Same(t.RectTransform, item.RectTrans.Parent);
    }

    [Fact]
    public void AnIconTagIsThirteenTenthsOfTheSizeAndShowsItsSprite()
    {
        var t = Show("a<10smile>b");

        var d = Assert.Single(t.Records);
        // The digits name the atlas and the rest the sprite. Width 1.3 at size 30 makes the 39
        // unit square checked below.
        Assert.Equal("a<quad Size=30 Width=1.3>b", t.Value);
        Assert.Equal(["UI/GUIRes/Emoji/10.png"], Templates.AtlasLoads);
        var item = Assert.Single(t.Shown);
        Assert.Equal(new Vector2(39, 39), item.RectTrans.SizeDelta);
        Assert.Equal("smile", item.Image!.Sprite!.Name);
        // The drop is the face's 3/28 of the size plus 4.5, which is half of the 9 units the icon
        // exceeds the font size by.
        Assert.Equal(Box(t, d).Y - (4.5f + 30f * 3f / 28f), item.RectTrans.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AButtonTagIsTwiceItsSpriteRatioWideAndReportsItsSpriteName()
    {
        var t = Show("go <3|10|wide> now");
        var clicks = new List<string>();
        t.onButtonClick.AddListener(clicks.Add);

        // The sprite's ratio of 2, doubled, gives Width=4, so the button is 4 x 30 = 120 wide and
        // stays 30 high.
        Assert.Equal("go <quad Size=30, Width=4> now", t.Value);
        var item = Assert.Single(t.Shown);
        Assert.Equal(new Vector2(120, 30), item.RectTrans.SizeDelta);
        item.Button!.OnClick.Invoke();
        Assert.Equal(["wide"], clicks);
    }

    [Fact]
    public void ALinkShowsItsTextInItsColourAndGetsOneClickAreaPerLine()
    {
        var t = Show("<4|Bob|user:42|ff0000> says hi");
        var links = new List<string>();
        t.onLinkClick.AddListener(links.Add);

        // A link reserves no quad: its display text stays as real text in the tag's colour, and
        // the third part is what a click reports.
        Assert.Equal("<color=#ff0000>Bob</color> says hi", t.Value);
        var area = Assert.Single(t.Shown);
        area.Button!.OnClick.Invoke();
        Assert.Equal(["user:42"], links);
        // The click area covers exactly the three letters of the display text.
        var gen = t.CachedTextGenerator;
        // Quads 0 to 2 are B, o and b, as the colour markup draws none. Vertex 1 of the last is
        // its right edge, vertex 0 of the first its left.
        float right = gen.Vertices[2 * 4 + 1].Position.X, left = gen.Vertices[0].Position.X;
        Assert.Equal(right - left, area.RectTrans.SizeDelta.X, 2);

        // At 80 units wide and font size 30 the 15 characters need several lines, and each line's
        // rectangle gets its own decoration.
        var wrapped = Label(width: 80f);
        wrapped.text = "<4|Bob Alice Carol|x|00ff00>";
        Host.RunFrames(3);
        var d = Assert.Single(wrapped.Records);
        Assert.True(d.BoundList.Count >= 2, $"{d.BoundList.Count} click areas for a link over several lines");
        Assert.Equal(d.BoundList.Count, wrapped.ShownCount);
    }

    [Fact]
    public void ACharacterWithoutAGlyphBeforeATagDoesNotShiftIt()
    {
        // U+E000 has no glyph in any face: the generator draws no quad for it.
        ExpectLog("U+E000");
        // The face starts at source index 4, but only "a" and "b" have quads before it, so its own
        // quad is number 2. Using one index for the other would misplace both the face and the
        // link area.
        var t = Show("\uE000\uE000ab<2|laugh><4|Bob|p|ff0000>");

        Assert.All(t.Records, d => Assert.True(d.Valid));
        var face = t.Records[0];
        var item = t.Shown.Single(i => i.Etype == EmojiType.Ani);
        Assert.Equal(Box(t, face).X, item.RectTrans.AnchoredPosition.X, 3);
        var link = t.Records[1];
        Assert.Single(link.BoundList);
    }

    /// <summary>
    /// The cases cover names with a path separator, an unknown kind, missing parts, and a colour
    /// that is not six hex digits. Names become part of an asset address, so a separator would lead
    /// to another folder.
    /// </summary>
    public static TheoryData<string> PlainTextCases => new()
    {
        "<2|../x>",
        "<2|a/b>",
        "<1../x>",
        "<3|10|a/b>",
        "<7|x>",
        "<2>",
        "<1>",
        "<4|Bob|p|red>",
        "<4|Bob|p>",
    };

    [Theory]
    [MemberData(nameof(PlainTextCases))]
    public void MalformedOrUnsafeTagsAreShownAsTheyWereWritten(string tag)
    {
        var t = Show("x" + tag + "y");

        Assert.Empty(t.Records);
        Assert.Equal("x" + tag + "y", t.Value);
        Assert.Equal(0, t.ShownCount);
        Assert.Empty(Templates.AtlasLoads);
        // Staying visible as text is not enough: the name must not have reached the loader either.
        Assert.DoesNotContain(Templates.Loads, l => l.Contains(".."));
    }

    [Fact]
    public void OrdinaryMarkupAndPlainTextPassThrough()
    {
        var t = Show("<b>bold</b> <color=red>c</color>");

        Assert.Equal("<b>bold</b> <color=red>c</color>", t.Value);
        Assert.Empty(t.Records);
    }

    [Fact]
    public void DecorationsAreParkedAndReusedAndTheResetDestroysThem()
    {
        var t = Show("<2|laugh> <10smile>");
        Assert.Equal(2, t.ShownCount);

        t.text = "no tags";
        Host.RunFrames(2);
        Assert.Equal(0, t.ShownCount);
        // Both decorations are kept by the pool when the text drops its tags, not destroyed.
        Assert.Equal(2, Factory.UIEmojiPool.ParkedCount);

        t.text = "<10smile>";
        Host.RunFrames(3);
        Assert.Equal(1, t.ShownCount);
        Assert.Equal(1, Factory.UIEmojiPool.ParkedCount);
        // Still the two loads of the first text: the icon shown again came out of the pool, which
        // is why the parked count fell from 2 to 1.
        Assert.Equal(2, Templates.Loads.Count(l => l.StartsWith("UI/Emoji/", StringComparison.Ordinal)));

        // Empty text gives the last decoration back first, so that Clear finds both in the pool.
        t.text = "";
        Host.RunFrames(2);
        Factory.Clear();
        Assert.Equal(0, Factory.UIEmojiPool.ParkedCount);
    }
}

/// <summary>
/// Needs no host or canvas, as both helpers work on strings alone.
/// </summary>
public sealed class RichTextLengthTests
{
    /// <summary>
    /// A tag runs from "&lt;" to the next "&gt;" and counts nothing, even when it is empty or
    /// closes something never opened. With no "&gt;" to follow, the "&lt;" and all after it are
    /// plain: "ab&lt;color=red" is 2 + 10 = 12.
    /// </summary>
    public static TheoryData<string, int> LengthCases => new()
    {
        { "a<b>bc</b>", 3 },
        { "1 < 2", 5 },
        { "", 0 },
        { "<color=#ff0000>Bob</color>", 3 },
        { "x</b>y", 2 },
        // A "<" with no ">" after it opens no tag.
        { "ab<color=red", 12 },
        { "a<>b", 2 },
    };

    [Theory]
    [MemberData(nameof(LengthCases))]
    public void LengthCountsOnlyPlainCharacters(string text, int expected) =>
        Assert.Equal(expected, StringExt.RichTextLength(text));

    /// <summary>
    /// The length counts plain characters only. Open tags are closed in reverse order, a tag
    /// already closed at the cut is not closed twice, and a length beyond the text returns it
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("<b>hello</b>", 2, "<b>he</b>")]
    [InlineData("<b><i>hello</i></b>", 1, "<b><i>h</i></b>")]
    [InlineData("ab", 5, "ab")]
    [InlineData("<color=red>ab</color>c", 2, "<color=red>ab</color>")]
    public void SubStringClosesWhatIsStillOpen(string text, int length, string expected) =>
        Assert.Equal(expected, StringExt.RichTextSubString(text, length));
}
