/*
 * Pins down how asset paths become bundle names. SetPackInfo reads groups that assign assets to
 * shared bundles, SetVariants lists the per-language bundles that exist, and lookups combine both
 * with the current language from ResourceServices. An asset without a group falls back to its own
 * path plus ".k". The last test shows that the factory's pool key follows the resolved name too.
 */
using Framework.Resource;
using Framework.Resource.Loaders;

namespace Gorsel.Framework.Tests.Resource;

public sealed class BundleNamingTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void AGroupAssignsItsLinesAndTheFirstEmptyLineEndsTheFile()
    {
        // A "::" line names the bundle for the lines below it. The empty line stops the parse, so
        // ui/b.txt gets its own bundle.
        AssetLoader.SetPackInfo("::ui/common.k\nui/a.txt\n\nui/b.txt\n");
        Assert.Equal("ui/common.k", AssetLoader.GetBundleFromAsset("ui/a.txt"));
        Assert.Equal("ui/common.k", AssetLoader.GetBundleFromAsset("UI/A.txt"));
        Assert.Equal("ui/b.txt.k", AssetLoader.GetBundleFromAsset("ui/b.txt"));
    }

    /// <summary>
    /// In order: the last group to list an asset wins; a lone carriage return ends a line; lines
    /// before the first group are ignored; so is a group with an empty name; a listed path with
    /// capitals is not found by a lower-case lookup; leading spaces are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("::ui/one.k\r\nui/a.png\r\n::ui/two.k\r\nui/a.png", "ui/a.png", "ui/two.k")]
    [InlineData("::ui/one.k\rui/a.png", "ui/a.png", "ui/one.k")]
    [InlineData("ui/a.png\n::ui/one.k\nui/b.png", "ui/a.png", "ui/a.png.k")]
    [InlineData("::\nui/a.png", "ui/a.png", "ui/a.png.k")]
    [InlineData("::ui/one.k\nUI/Caps.png", "ui/caps.png", "ui/caps.png.k")]
    [InlineData("::ui/one.k\n ui/a.png", "ui/a.png", "ui/a.png.k")]
    public void PackInfoLinesFollowTheirGroup(string text, string asset, string bundle)
    {
        AssetLoader.SetPackInfo(text);
        Assert.Equal(bundle, AssetLoader.GetBundleFromAsset(asset));
    }

    [Fact]
    public void UnsafeNamesInThePackInfoAreRejectedWithAReason()
    {
        _scope.ExpectLog("rejected name");
        // The rejected group name leaves ui/a.png without a group, while the valid group after it
        // still works. The two bad names give one warning each.
        AssetLoader.SetPackInfo("::../escape.k\nui/a.png\n::ui/ok.k\nui/b.png\n../c.png\n");
        Assert.Equal("ui/a.png.k", AssetLoader.GetBundleFromAsset("ui/a.png"));
        Assert.Equal("ui/ok.k", AssetLoader.GetBundleFromAsset("ui/b.png"));
        Assert.False(AssetLoader.bundlePackInfo.ContainsKey("../c.png"));
        Assert.Equal(2, _scope.Warnings.Count);
    }

    /// <summary>
    /// Having no variant of its own, chs takes the first language's, chts. A name already ending in
    /// a variant is switched to the current one. A single language, or no matching variant, leaves
    /// the name as it was.
    /// </summary>
    [Theory]
    [InlineData("chs", new[] { "chts", "chs", "eng" }, "x.k", "x.k.chts")]
    [InlineData("eng", new[] { "chts", "chs", "eng" }, "x.k", "x.k.eng")]
    [InlineData("eng", new[] { "chts", "chs", "eng" }, "x.k.chts", "x.k.eng")]
    [InlineData("chts", new[] { "chts" }, "x.k", "x.k")]
    [InlineData("chs", new[] { "th", "chs" }, "x.k", "x.k")]
    [InlineData("eng", new[] { "chts", "eng" }, "Other.K", "Other.K")]
    public void VariantsResolveToTheCurrentThenTheFirstLanguage(string current, string[] languages, string bundle, string expected)
    {
        ResourceServices.Languages = new TestLanguages(current, languages);
        AssetLoader.SetVariants(new[] { "x.k.chts", "x.k.eng" });
        Assert.Equal(expected, AssetLoader.GetVariantBundlePath(bundle));
    }

    [Fact]
    public void AnAssetWithAVariantBundleMapsToTheCurrentLanguageOnly()
    {
        ResourceServices.Languages = new TestLanguages("eng", "chts", "eng", "th");
        AssetLoader.SetVariants(new[] { "ui/title.png.k.chts", "ui/title.png.k.eng" });
        Assert.Equal("ui/title.png.k.eng", AssetLoader.GetBundleFromAsset("ui/title.png"));
        // No th variant exists. Unlike GetVariantBundlePath, the lookup does not fall back to the
        // first language, chts, but returns the plain name.
        ResourceServices.Languages = new TestLanguages("th", "chts", "eng", "th");
        Assert.Equal("ui/title.png.k", AssetLoader.GetBundleFromAsset("ui/title.png"));
    }

    [Fact]
    public void ThePoolKeyIsTheLowerCaseVariantOfTheCurrentLanguage()
    {
        ResourceServices.Languages = new TestLanguages("eng", "chts", "eng");
        AssetLoader.SetVariants(new[] { "ui/x.k.chts", "ui/x.k.eng" });
        ScriptedLoader.Reset();
        var loader = LoaderFactory.Instance.GetLoader<ScriptedLoader>("ui/x.k", null, LoaderMode.Sync);
        Assert.Equal("ui/x.k.eng", loader.Url);
        ((TestLanguages)ResourceServices.Languages).CurrentLanguage = "chts";
        // The url differs only in case, so it is the language change that yields another loader.
        Assert.NotSame(loader, LoaderFactory.Instance.GetLoader<ScriptedLoader>("UI/X.k", null, LoaderMode.Sync));
        ScriptedLoader.Reset();
    }
}
