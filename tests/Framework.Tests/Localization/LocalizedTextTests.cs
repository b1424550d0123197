/*
 * Checks which text the two localised components show when they are created, for an id the
 * language source holds (1001) and one it lacks (4242). Each test sets the publish flag and the
 * source first, then activates an inactive object and reads the value back. The fixture is built
 * after the base constructor and disposed before the base, so its sources are gone when the base
 * cleans up.
 */
using Framework.Localization;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.Localization;

public sealed class LocalizedTextTests : AppTestBase
{
    private readonly LocalizationFixture _lang;

    // After the base has reset the process: the fixture installs its own sources.
    public LocalizedTextTests() => _lang = new LocalizationFixture();

    public override void Dispose()
    {
        _lang.Dispose();
        base.Dispose();
    }

    private static Text Label(string designed)
    {
        var obj = new SceneObject("Label");
        obj.AddComponent<RectTransform>();
        Text text = obj.AddComponent<Text>();
        text.Value = designed;
        return text;
    }

    [Theory]
    [InlineData(1001, false, "Lobby", "Lobby")]
    [InlineData(4242, true, "designed", "")]           // missing in a publish build: blank
    [InlineData(4242, false, "designed", "Error:4242")]
    public void LocalizationTextFillsItselfWhenCreated(int id, bool publish, string designed, string expected)
    {
        _lang.IsPublish = publish;
        _lang.Files["Config/Localization/chts"] = """{"1001": "Lobby"}""";
        Text text = Label(designed);
        // Fields are set while the object is inactive, as a template's are; creation runs on activation.
        text.SceneObject.SetActive(false);
        text.SceneObject.AddComponent<LocalizationText>().textId = id;
        text.SceneObject.SetActive(true);
        Assert.Equal(expected, text.Value);
    }

    /// <summary>
    /// With the same missing id and publish flag, LocalizationText blanks its label, while this
    /// component leaves "designed" standing.
    /// </summary>
    [Theory]
    [InlineData(1001, "Lobby")]
    [InlineData(4242, "designed")]
    public void LocalTextKeepsItsDesignedTextWhenThePublishBuildHasNone(int id, string expected)
    {
        _lang.IsPublish = true;
        _lang.Files["Config/Localization/chts"] = """{"1001": "Lobby"}""";
        var obj = new SceneObject("Label");
        obj.AddComponent<RectTransform>();
        obj.SetActive(false);
        // LocalText carries both the value and the id itself, so no separate Text is added as in
        // Label.
        LocalText text = obj.AddComponent<LocalText>();
        text.Value = "designed";
        text.textId = id;
        obj.SetActive(true);
        Assert.Equal(expected, text.Value);
    }
}
