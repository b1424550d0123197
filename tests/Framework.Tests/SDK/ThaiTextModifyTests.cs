/*
 * Checks that spaces are put into Thai text at dictionary word boundaries so that it wraps inside
 * its box, both through LocalizationText and through direct calls of LuaToolkit.ThaiTextModify.
 * The constructor builds a headless host, a canvas, a language fixture set to "th" and a ThaiSplit
 * dictionary. Tests add labels with Label, run frames so that layout has taken place, and then
 * compare strings, generated lines or drawn pixels. xUnit makes a new instance for each test, but
 * ThaiSplit.instance is static, so the constructor sets it anew.
 */
using System.Numerics;
using Framework.Localization;
using Framework.SDK;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Framework.Tests.Localization;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.SDK;

/// <summary>Thai line breaking through real text widgets with Noto Sans Thai, drawn headless on a 400 × 240 screen.</summary>
public sealed class ThaiTextModifyTests : IDisposable
{
    private const string Paragraph = "ยินดีต้อนรับสู่ร้านค้าของเรา ที่นี่มีอาวุธชุดเกราะและยาฟื้นพลังสำหรับการผจญภัยครั้งต่อไป";

    /// <summary>
    /// Joined in order, these words spell Paragraph without its space. A changed paragraph needs
    /// its words here too, or the wrapping test finds tokens outside the list.
    /// </summary>
    private static readonly string[] s_words =
    [
        "ยินดี", "ต้อนรับ", "สู่", "ร้าน", "ค้า", "ของ", "เรา", "ที่นี่", "มี", "อาวุธ", "ชุด", "เกราะ", "และ", "ยา", "ฟื้น",
        "พลัง", "สำหรับ", "การ", "ผจญภัย", "ครั้ง", "ต่อไป",
    ];

    private readonly List<(LogType Type, string Message)> _log = [];
    private readonly LogWatch _watch;
    private readonly HeadlessGraphicsDevice _device = new(400, 240);
    private readonly GameHost _host;
    private readonly LocalizationFixture _lang;
    private readonly Canvas _canvas;
    private readonly Font _font;

    public ThaiTextModifyTests()
    {
        FreshProcess.Begin();
        _watch = new LogWatch(_log);
        // Attached before the host exists, so that messages logged during the rest of the set-up
        // are watched too.
        _watch.Attach();
        _host = new GameHost(_device, new ManualClock(1.0 / 60.0));
        UISystem.Install(_host);
        var cam = new SceneObject("Clear").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        // With no layer to draw, the camera only clears to transparent. Pixels without text then
        // keep alpha 0, which InkColumnsFrom relies on.
        cam.CullingMask = 0;
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _lang = new LocalizationFixture { Languages = ["chts", "th"] };
        // The two dollar signs make double braces the interpolation marks, so the single braces
        // stay literal JSON. The key 1008 is the textId the first test uses.
        _lang.Files["Config/Localization/th"] = $$"""{"1008": "{{Paragraph}}"}""";
        _lang.Manager.currentLanguage = "th";
        ThaiSplit.instance = new ThaiSplit(s_words);
        string path = SystemFonts.Find("NotoSansThai-Regular.ttf") ?? throw new InvalidOperationException("fonts-noto-core is needed");
        _font = new Font("NotoSansThai-Regular.ttf", File.ReadAllBytes(path));
    }

    public void Dispose()
    {
        _lang.Dispose();
        _host.Dispose();
        // Verified last, so that messages logged while the fixture and the host are disposed count
        // as well.
        _watch.Verify();
    }

    /// <summary>
    /// The size goes into SizeDelta, which equals the box's size only while both anchors coincide.
    /// The stretched test moves the anchors afterwards. A null font is allowed and is a case of its
    /// own.
    /// </summary>
    private Text Label(Transform parent, Vector2 size, Font? font)
    {
        var obj = new SceneObject("Label");
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        Text text = obj.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 28;
        text.Color = Color.White;
        return text;
    }

    /// <summary>
    /// Cuts the text where the generator starts each line. A line ends at the next line's start,
    /// the last one at the end of the text, and Trim drops the space left at a break.
    /// </summary>
    private List<string> Lines(Text text)
    {
        var gen = text.CachedTextGenerator;
        var lines = new List<string>();
        for (int i = 0; i < gen.LineCount; i++)
        {
            int start = gen.GetLine(i).StartCharIndex;
            int end = i + 1 < gen.LineCount ? gen.GetLine(i + 1).StartCharIndex : text.Value.Length;
            lines.Add(text.Value[start..end].Trim());
        }
        return lines;
    }

    /// <summary>
    /// Counts columns from x0 to the right edge that hold at least one pixel with alpha above 0. A
    /// pixel takes four bytes with alpha last: on the 400 wide screen, x 50 and y 2 give (2 * 400 +
    /// 50) * 4 + 3 = 3403.
    /// </summary>
    private int InkColumnsFrom(int x0)
    {
        var px = _device.CaptureFrame(out int w, out int h);
        int count = 0;
        for (int x = x0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                if (px[(y * w + x) * 4 + 3] > 0)
                {
                    count++;
                    // One inked pixel is enough; going on would count the column again for each
                    // further pixel.
                    break;
                }
            }
        }
        return count;
    }

    [Fact]
    public void AThaiParagraphWrapsAtWordsIntoLinesThatFitItsBox()
    {
        Text text = Label(_canvas.Transform, new Vector2(300, 200), _font);
        // Switched off while the component is added, so that textId is already set when
        // LocalizationText first becomes active.
        text.SceneObject.SetActive(false);
        text.SceneObject.AddComponent<LocalizationText>().textId = 1008;
        text.SceneObject.SetActive(true);
        _host.RunFrames(2);

        Assert.NotEqual(Paragraph, text.Value);
        // Only spaces were added.
        Assert.Equal(Paragraph.Replace(" ", ""), text.Value.Replace(" ", ""));
        var lines = Lines(text);
        Assert.True(lines.Count >= 3, string.Join(" | ", lines));
        // Every line is whole words of the dictionary, and fits.
        foreach (var line in lines)
        {
            foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.Equal(string.Concat(ThaiSplit.instance!.SegmentByDictionary(word)), word);
            // A break inside a word would leave a piece that the word list does not hold.
            Assert.All(ThaiSplit.instance!.SegmentByDictionary(line), t => Assert.Contains(t, s_words));
        }
        for (int i = 0; i < text.CachedTextGenerator.LineCount; i++)
            Assert.InRange(text.CachedTextGenerator.GetLine(i).Width, 1f, 300f);
        // The box spans x 50 to 350: ink inside, none right of it.
        Assert.True(InkColumnsFrom(50) > 200);
        // The count from 50 runs to the screen's edge, so a zero here places all of that ink in
        // columns 50 to 350.
        Assert.Equal(0, InkColumnsFrom(351));
    }

    /// <summary>
    /// Two boxes get the same width of 300 in different ways: one from its own size, the other from
    /// anchors stretched over a 300 wide holder. Equal results show that the laid-out width is
    /// used.
    /// </summary>
    [Fact]
    public void AStretchedBoxBreaksByItsWidthNotByItsSizeDelta()
    {
        var holder = new SceneObject("Holder").AddComponent<RectTransform>();
        holder.SetParent(_canvas.Transform, false);
        holder.SizeDelta = new Vector2(300, 200);
        Text stretched = Label(holder, Vector2.Zero, _font);
        stretched.RectTransform.AnchorMin = Vector2.Zero;
        stretched.RectTransform.AnchorMax = Vector2.One;
        Text fixedBox = Label(_canvas.Transform, new Vector2(300, 200), _font);
        _host.RunFrames(1);

        string expected = LuaToolkit.ThaiTextModify(fixedBox, Paragraph)!;
        // The size delta is 0: read as the width, every token would get a space before it.
        Assert.Equal(expected, LuaToolkit.ThaiTextModify(stretched, Paragraph));
        // Paragraph already holds one space, so it is subtracted: 2 to 6 added breaks mean 3 to 7
        // spaces in all, far fewer than one at each of the 21 words.
        Assert.InRange(expected.Count(c => c == ' ') - Paragraph.Count(c => c == ' '), 2, 6);
    }

    /// <summary>
    /// Covers the inputs that come back unchanged: a label whose width its parent's layout group
    /// sets, a label without a font to measure with, and null text.
    /// </summary>
    [Fact]
    public void ABoxWhoseLayoutControlsItsWidthOrThatHasNoFontIsLeftAlone()
    {
        var row = new SceneObject("Row").AddComponent<RectTransform>();
        row.SetParent(_canvas.Transform, false);
        row.SizeDelta = new Vector2(300, 200);
        // This switch is what sets the label apart from the fixed box of the previous test, which
        // has the same size and font and does get breaks.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildControlWidth = true;
        Text inLayout = Label(row, new Vector2(300, 200), _font);
        Text noFont = Label(_canvas.Transform, new Vector2(300, 200), null);
        _host.RunFrames(1);

        Assert.Equal(Paragraph, LuaToolkit.ThaiTextModify(inLayout, Paragraph));
        Assert.Equal(Paragraph, LuaToolkit.ThaiTextModify(noFont, Paragraph));
        Assert.Null(LuaToolkit.ThaiTextModify(inLayout, null));
    }
}
