using Gorsel.Engine.Core;
namespace Framework.Resource.Loaders;

// Asset path to bundle name: the pack info, the default rule and the language variants.
public sealed partial class AssetLoader
{
    static AssetLoader()
    {
        ResetRegistry.Register("AssetLoader.ResetNamesForTests", ResetNamesForTests);
        ResetRegistry.Register("AssetLoader.ClearManifest", ClearManifest);
        ResetRegistry.RegisterGameStep("AssetLoader.ClearManifest", ClearManifest, GameResetOrder.Manifest);
    }

    private static readonly Dictionary<string, string> s_bundlePackInfo = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<string, string>> s_bundleVariantInfo = new(StringComparer.Ordinal);

    /// <summary>Lower-case asset path → bundle name, from the pack-info file.</summary>
    public static IReadOnlyDictionary<string, string> bundlePackInfo => s_bundlePackInfo;

    /// <summary>Base bundle name, and every variant name, → (language code → variant bundle name).</summary>
    public static IReadOnlyDictionary<string, Dictionary<string, string>> bundleVariantInfo => s_bundleVariantInfo;

    /// <summary>Replaces the pack info with the content of a pack-info text.</summary>
    public static void SetPackInfo(string text)
    {
        s_bundlePackInfo.Clear();
        BundlePackInfo.Parse(text, s_bundlePackInfo);
    }

    /// <summary>
    /// Rebuilds the variant table from the bundle names with a variant: each name's last suffix is
    /// the language; the base and every variant name lead to the same language map.
    /// </summary>
    public static void SetVariants(IEnumerable<string> bundlesWithVariant)
    {
        s_bundleVariantInfo.Clear();
        foreach (var name in bundlesWithVariant)
        {
            int dot = name.LastIndexOf('.');
            if (dot <= 0 || dot == name.Length - 1)
                continue;
            string variant = name.Substring(dot + 1);
            string baseName = name.Substring(0, dot);
            if (!s_bundleVariantInfo.TryGetValue(baseName, out var languages))
            {
                languages = new Dictionary<string, string>(StringComparer.Ordinal);
                s_bundleVariantInfo[baseName] = languages;
            }
            languages[variant] = name;
            s_bundleVariantInfo[name] = languages;
        }
    }

    /// <summary>
    /// The bundle to load for the current language: the current language's variant, else the
    /// first language's, else <paramref name="orgBundle"/> unchanged.
    /// </summary>
    public static string GetVariantBundlePath(string orgBundle)
    {
        var languages = ResourceServices.Languages.Languages;
        if (languages.Count < 2)
            return orgBundle;
        if (!s_bundleVariantInfo.TryGetValue(orgBundle, out var variants))
            return orgBundle;
        if (variants.TryGetValue(ResourceServices.Languages.CurrentLanguage, out var current))
            return current;
        if (variants.TryGetValue(languages[0], out var first))
            return first;
        return orgBundle;
    }

    /// <summary>The bundle that holds <paramref name="assetPath"/>: its pack-info group, its current-language variant, else the path + ".k".</summary>
    public static string GetBundleFromAsset(string assetPath)
    {
        string lower = assetPath.ToLowerInvariant();
        if (s_bundlePackInfo.TryGetValue(lower, out var packed) && !string.IsNullOrEmpty(packed))
            return packed;
        if (ResourceServices.Languages.Languages.Count > 1
            && s_bundleVariantInfo.TryGetValue(lower + ResourceModule.AssetBundleExt, out var variants)
            && variants.TryGetValue(ResourceServices.Languages.CurrentLanguage, out var variant))
            return variant;
        return assetPath + ResourceModule.AssetBundleExt;
    }

    /// <summary>Forgets the pack info and the variant table (tests).</summary>
    internal static void ResetNamesForTests()
    {
        s_bundlePackInfo.Clear();
        s_bundleVariantInfo.Clear();
    }
}
