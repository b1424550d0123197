/*
 * Checks which language the localization manager settles on, how it loads the translation table
 * and asset map for it, and how scripts see the result. Each test creates its own
 * LocalizationFixture, fills in files and preferences, and then acts through the manager. Tables
 * load on the first lookup or through InitTranslateDic and stay loaded until a forced reload, so
 * files and the language must be set before that point.
 */
using Framework.Localization;

namespace Gorsel.Framework.Tests.Localization;

public sealed class LocalizationManagerTests
{
    [Fact]
    public void FirstConfiguredLanguageIsDefaultAndCurrentWhateverTheDeviceSays()
    {
        // The device language maps to "eng", which is not in the configured list, and the first
        // entry "chts" is chosen regardless.
        using var f = new LocalizationFixture { DeviceLanguage = "English" };
        Assert.Equal("chts", f.Manager.defaultLanguage);
        Assert.Equal("chts", f.Manager.currentLanguage);
        Assert.Equal("eng", LocalizationManager.GetSystemLanguage());
    }

    [Fact]
    public void WithoutConfiguredLanguagesTheDefaultIsSimplifiedChinese()
    {
        using var f = new LocalizationFixture { Languages = null };
        Assert.Empty(f.Manager.languageList);
        Assert.Equal("chs", f.Manager.defaultLanguage);
        // Even the default code is not stored here, because an empty list contains no code to
        // accept.
        f.Manager.currentLanguage = "chs";
        Assert.Empty(f.Preferences);
    }

    /// <summary>
    /// A refused code changes neither the current language nor the preference, so a later start
    /// cannot pick it up.
    /// </summary>
    [Theory]
    [InlineData("eng", "chts", false)]
    [InlineData("chf", "chf", true)]
    [InlineData("../../etc", "chts", false)]
    public void WritingTheCurrentLanguageAcceptsOnlyConfiguredCodes(string code, string expected, bool stored)
    {
        using var f = new LocalizationFixture();
        f.Manager.currentLanguage = code;
        Assert.Equal(expected, f.Manager.currentLanguage);
        Assert.Equal(stored, f.Preferences.ContainsKey(LocalizationManager.kCurrentLanguageKey));
        if (stored)
            Assert.Equal(code, f.Preferences[LocalizationManager.kCurrentLanguageKey]);
    }

    /// <summary>
    /// Stored values are judged more loosely than written ones: "ja" is kept although it is not
    /// configured, whereas a value with path characters falls back to the first language.
    /// </summary>
    [Theory]
    [InlineData("chf", "chf")]          // configured
    [InlineData("ja", "ja")]            // no longer configured, but a real language code: kept as stored
    [InlineData("../secret", "chts")]   // would escape the translation folder
    [InlineData("chs/../../x", "chts")]
    public void StoredLanguageIsUsedOnlyWhenItNamesALanguage(string stored, string expected)
    {
        using var f = new LocalizationFixture();
        f.Preferences[LocalizationManager.kCurrentLanguageKey] = stored;
        Assert.Equal(expected, f.Manager.currentLanguage);
        f.Manager.InitTranslateDic(false);
        Assert.All(f.Reads, p => Assert.DoesNotContain("..", p));
        // Replacing a stored value gives exactly one warning, even though the language is used
        // again by the table load.
        Assert.Equal(expected != stored, f.Warnings.Count == 1);
    }

    [Fact]
    public void TranslationsComeFromTheCurrentLanguagesTable()
    {
        using var f = new LocalizationFixture();
        f.Files["Config/Localization/chts"] = """{"1001": "開始", "-5": "負"}""";
        // No InitTranslateDic call comes first: the lookup itself loads the table. Keys are parsed
        // as signed integers, so "-5" serves id -5.
        Assert.Equal("開始", f.Manager.GetTransStr(1001));
        Assert.Equal("負", f.Manager.GetTransStr(-5));
        Assert.Equal("Error:1002", f.Manager.GetTransStr(1002));
        // The build kind is consulted on each miss, so the same id now gives null where it gave
        // the "Error:" text.
        f.IsPublish = true;
        Assert.Null(f.Manager.GetTransStr(1002));
    }

    [Fact]
    public void SimplifiedChineseNeedsNoTableAndEveryIdMisses()
    {
        using var f = new LocalizationFixture();
        f.Manager.currentLanguage = "chs";
        // The file exists and holds id 1, so the miss below proves that the table is skipped for
        // "chs" and not merely absent.
        f.Files["Config/Localization/chs"] = """{"1": "x"}""";
        Assert.Equal("Error:1", f.Manager.GetTransStr(1));
        Assert.DoesNotContain("Config/Localization/chs", f.Reads);
    }

    [Fact]
    public void ChangingTheLanguageKeepsTheTablesUntilAForcedReload()
    {
        using var f = new LocalizationFixture();
        f.Files["Config/Localization/chts"] = """{"1": "one-chts"}""";
        f.Files["Config/Localization/chf"] = """{"1": "one-chf"}""";
        Assert.Equal("one-chts", f.Manager.GetTransStr(1));
        f.Manager.currentLanguage = "chf";
        // Setting the language does not touch the loaded table; callers have to force a reload to
        // see the new texts.
        Assert.Equal("one-chts", f.Manager.GetTransStr(1));
        f.Manager.InitTranslateDic(true);
        Assert.Equal("one-chf", f.Manager.GetTransStr(1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \r\n")]
    [InlineData(null)]
    public void MissingOrBlankFilesGiveEmptyTables(string? content)
    {
        using var f = new LocalizationFixture();
        // A null row leaves both files out altogether, while the other rows supply files that are
        // empty or hold only white space.
        if (content is not null)
        {
            f.Files["Config/Localization/chts"] = content;
            f.Files["Config/Localization/localization_assets"] = content;
        }
        f.Manager.InitTranslateDic(false);
        Assert.Empty(f.Manager.translateDic!);
        Assert.Empty(f.Manager.languageAssetsMap!);
    }

    /// <summary>
    /// The table must be an object with integer keys and string values. In the fifth row the comma
    /// after "Carte" is missing, so the parser stops at the quote of "2": third line, after two
    /// spaces, which is column 3 counted from 1. The last two rows hold half of a surrogate pair,
    /// once in a value and once in a key.
    /// </summary>
    [Theory]
    [InlineData("""[1, 2]""", "not an object")]
    [InlineData("""{"abc": "x"}""", "'abc'")]
    [InlineData("""{"1": 5}""", "text 1")]
    [InlineData("""{"1": "x" """, "not valid JSON")]
    [InlineData("{\n  \"1\": \"Carte\"\n  \"2\": \"é\"}", "not valid JSON at line 3, column 3: '\"' is invalid after a value.")]
    [InlineData("""{"1": "\ud800"}""", "lone surrogate")]
    [InlineData("""{"\udc00": "x"}""", "lone surrogate")]
    public void MalformedTranslationTablesFailNamingTheFile(string content, string detail)
    {
        using var f = new LocalizationFixture();
        f.Files["Config/Localization/chts"] = content;
        var e = Assert.Throws<InvalidDataException>(() => f.Manager.InitTranslateDic(false));
        Assert.Contains("Config/Localization/chts", e.Message);
        Assert.Contains(detail, e.Message);
    }

    /// <summary>
    /// Each entry of the asset map must itself be an object from language code to path; a plain
    /// string is rejected.
    /// </summary>
    [Fact]
    public void MalformedAssetMapFailsNamingTheEntry()
    {
        using var f = new LocalizationFixture();
        f.Files["Config/Localization/localization_assets"] = """{"ui/a.png": "ui/b.png"}""";
        var e = Assert.Throws<InvalidDataException>(() => f.Manager.InitTranslateDic(false));
        Assert.Contains("ui/a.png", e.Message);
    }

    /// <summary>
    /// A null or empty code means the current language, here "chts". A path without a substitute
    /// for the code comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Config/logo.png", null, "Config/logo_chts.png")]
    [InlineData("Config/logo.png", "", "Config/logo_chts.png")]
    [InlineData("Config/logo.png", "chf", "Config/logo_chf.png")]
    [InlineData("Config/logo.png", "chs", "Config/logo.png")]      // entry lacks that code
    [InlineData("Config/other.png", "chf", "Config/other.png")]    // no entry at all
    public void AssetPathsAreSubstitutedPerLanguage(string path, string? code, string expected)
    {
        using var f = new LocalizationFixture();
        f.Files["Config/Localization/localization_assets"] =
            """{"Config/logo.png": {"chts": "Config/logo_chts.png", "chf": "Config/logo_chf.png"}}""";
        f.Manager.InitTranslateDic(false);
        Assert.Equal(expected, f.Manager.GetAssetPathOfLanguage(path, code));
    }

    [Fact]
    public void AssetMapIsNotLoadedWithASingleLanguage()
    {
        using var f = new LocalizationFixture { Languages = ["eng"] };
        f.Files["Config/Localization/localization_assets"] = """{"a": {"eng": "b"}}""";
        f.Manager.InitTranslateDic(false);
        // The file does have an "eng" entry for "a", but with one language the map is never read
        // and the path passes through.
        Assert.Equal("a", LocalizationManager.GetLocalizedRawResourcePath("a"));
        Assert.DoesNotContain("Config/Localization/localization_assets", f.Reads);
    }

    /// <summary>
    /// Current "chs" drops "chts" as the first language and "chs" as the current one, leaving only
    /// "chf". With "eng" and "th" nothing remains, and the result is null, not a pattern with an
    /// empty group.
    /// </summary>
    [Theory]
    [InlineData(new[] { "chts", "chs", "chf" }, "chts", @"\.k\.(chs|chf)$")]
    [InlineData(new[] { "chts", "chs", "chf" }, "chs", @"\.k\.(chf)$")]
    [InlineData(new[] { "eng" }, "eng", null)]
    [InlineData(new[] { "eng", "th" }, "th", null)]
    public void UnusedLanguagePatternLeavesOutTheFirstAndCurrentLanguages(string[] languages, string current, string? expected)
    {
        using var f = new LocalizationFixture { Languages = languages };
        f.Manager.currentLanguage = current;
        Assert.Equal(expected, f.Manager.GetUnusedLangLazyRegex());
        if (expected is not null)
            Assert.Matches(expected, "ui/main.k.chf");
    }

    /// <summary>
    /// Names are recognised with or without the space. Traditional Chinese gives "cht", which
    /// differs from the configured code "chts", and an unknown name gives null.
    /// </summary>
    [Theory]
    [InlineData("Chinese Traditional", "cht")]
    [InlineData("ChineseSimplified", "chs")]
    [InlineData("Thai", "th")]
    [InlineData("Swahili", null)]
    public void DeviceLanguagesMapToCodes(string device, string? code)
    {
        using var f = new LocalizationFixture { DeviceLanguage = device };
        Assert.Equal(code, LocalizationManager.GetSystemLanguage());
    }

    [Fact]
    public void ScriptsReadTheTranslationTableAsATableAndCanReplaceIt()
    {
        using var f = new LocalizationFixture();
        f.Files["Config/Localization/chts"] = """{"1001": "開始", "7": "seven"}""";
        f.Manager.InitTranslateDic(false);
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        // The script takes t before it assigns the new table, so t still serves the old texts
        // afterwards, while GetTransStr(5) already answers from the replacement. The count n
        // reaches C# as the double 2.0.
        object?[] r = lua.DoString("""
            local M = Framework.Localization.LocalizationManager.Instance
            local t = M.translateDic
            local n = 0
            for id, text in pairs(t) do n = n + 1 end
            M.translateDic = { [5] = "five" }
            return t[1001], t[7], n, M:GetTransStr(5)
            """, "test");
        Assert.Equal(["開始", "seven", 2.0, "five"], r);
        // The assigned table replaces the old one entirely; a merge would leave three entries.
        Assert.Equal("five", Assert.Single(f.Manager.translateDic!).Value);
    }
}
