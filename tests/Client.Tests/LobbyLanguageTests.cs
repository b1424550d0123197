using System.Text.RegularExpressions;
using Framework.Lua;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample in each of its four languages, on the software renderer: the lobby and every window it opens, with
/// the buttons that bring up more texts pressed, show only texts of that language's table (numbers aside).
/// </summary>
public sealed class LobbyLanguageTests : SampleLobbyWindowTest
{
    // Buttons of a window whose texts only show once pressed (a roll, a notice, a state line, the house zone's lock).
    private static readonly Dictionary<string, string[]> Presses = new()
    {
        ["BtnRender"] = ["Area/BtnLoad"],
        ["BtnRich"] = ["BtnNotice", "BtnSend"],
        ["BtnHero"] = ["BtnWave", "BtnHair"],
        ["BtnBoard"] = ["BtnRoll", "Units/Icon2", "BtnHouse"],
        ["BtnPreview"] = ["BtnNext"],
    };

    // Texts that are no language's: numbers with their signs ("12000", "-", "1/5"), a short number ("12K"), and the
    // house zone's stage-level labels, whose "LV." the placement editor writes.
    private static readonly Regex Untranslated = new(@"^([\p{N}\p{P}\p{S}\s]*|\d+(\.\d+)?[KMB]|LV\.\d+)$", RegexOptions.CultureInvariant);

    [Theory]
    [InlineData("chts")]
    [InlineData("chs")]
    [InlineData("chf")]
    [InlineData("th")]
    public void EveryWindowShowsOnlyTextsOfTheLanguagesTable(string language) => RunLobby("language test", (host, input, _) =>
    {
        // As the lobby's language button does, to the language asked for.
        LuaModule.Instance.MainState!.DoString(
            $"Framework.Tools.LuaToolkit.SetCurLanguage('{language}') Framework.Localization.LocalizationManager.Instance:InitTranslateDic(true) require('ui.Lobby').Reopen()",
            "test");
        host.RunFrames(5);
        Regex[] table = Patterns(language);
        AssertShownTextsIn(table, language, "the lobby");
        foreach (string button in WindowButtons)
        {
            UIController window = OpenWindow(host, input, button);
            AssertShownTextsIn(table, language, button);
            foreach (string inner in Presses.TryGetValue(button, out string[]? more) ? more : [])
            {
                input.Click(ScreenCentre(window.GetParaChild(inner)!));
                host.RunFrames(20);
                AssertShownTextsIn(table, language, $"{button}, {inner}");
            }
            CloseWindow(host, input, button);
        }
        Assert.Empty(Complaints);
    }, headless: true, width: 640, height: 360);

    // Each text of the table as a whole-text pattern, its fields ("%d", "%s") standing for what fills them. Thai
    // texts are compared without their spaces: line breaking puts one wherever a line may break.
    private static Regex[] Patterns(string language) =>
        SampleGame.Texts(language).Values
            .Select(t => new Regex("^" + Regex.Escape(Comparable(language, t)).Replace("%d", @"-?\d+").Replace("%s", ".*") + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant))
            .ToArray();

    private static string Comparable(string language, string text) => language == "th" ? text.Replace(" ", "", StringComparison.Ordinal) : text;

    // Every text on screen (active, enabled, not on the hiding layer, not empty) is a text of the table; a bullet
    // comment is two of them, its sender and what was said.
    private static void AssertShownTextsIn(Regex[] table, string language, string where)
    {
        var texts = new List<Text>();
        SceneManager.GetActiveComponents(texts);
        int hidden = Layers.NameToLayer("UIHide");
        foreach (Text text in texts)
        {
            if (!text.Enabled || text.SceneObject.Layer == hidden)
                continue;
            string shown = Comparable(language, text is UIEmojiText emoji ? emoji.text : text.Value);
            if (shown.Length == 0 || Untranslated.IsMatch(shown))
                continue;
            bool known = Array.Exists(table, p => p.IsMatch(shown))
                || (text.SceneObject.GetComponentInParent<BulletScreen>(true) != null && IsTwo(table, shown));
            Assert.True(known, $"in {language}, after {where}, '{shown}' ({text.SceneObject.Name}) is not a text of the table");
            // And it fits its box: wrapped, within its height; unwrapped (bullet comments aside, which run on), within its width.
            if (text.ResizeTextForBestFit || text.SceneObject.GetComponentInParent<BulletScreen>(true) != null)
                continue;
            var box = text.RectTransform.Rect;
            bool fits = text.HorizontalOverflow == Gorsel.Engine.UI.Fonts.HorizontalWrapMode.Wrap
                ? text.VerticalOverflow == Gorsel.Engine.UI.Fonts.VerticalWrapMode.Overflow || text.PreferredHeight <= box.Height + 1
                : text.PreferredWidth <= box.Width + 1;
            Assert.True(fits, $"in {language}, after {where}, '{shown}' ({text.SceneObject.Name}) needs {text.PreferredWidth:0} x {text.PreferredHeight:0}, its box is {box.Width:0} x {box.Height:0}");
        }
    }

    private static bool IsTwo(Regex[] table, string shown)
    {
        for (int cut = 1; cut < shown.Length; cut++)
        {
            string head = shown[..cut], tail = shown[cut..];
            if (Array.Exists(table, p => p.IsMatch(head)) && Array.Exists(table, p => p.IsMatch(tail)))
                return true;
        }
        return false;
    }
}
