using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets;

/// <summary>
/// Resolves references between assets when a template, material or scene is loaded. By default the
/// referenced bundle must already be loaded (the resource layer loads a bundle's dependencies first).
/// Main thread.
/// </summary>
public static class AssetReferences
{
    /// <summary>
    /// Replaces the default lookup; null restores it. NOTE: only the engine's own tests set it, to stand a
    /// failing lookup in for a decoder fault nobody foresaw; nothing in the system does.
    /// </summary>
    internal static Func<AssetReference, Type, EngineObject?>? Resolver { get; set; }

    /// <summary>The referenced asset, or null (with a warning) when it cannot be found.</summary>
    public static EngineObject? Resolve(AssetReference reference, Type expected)
    {
        var type = AssetTypes.FromName(reference.Type) ?? expected;
        if (!expected.IsAssignableFrom(type))
            type = expected;
        var found = Resolver is { } custom ? custom(reference, type) : FindInLoadedBundles(reference, type);
        if (found is null)
            AssetLog.Warning($"Reference to '{reference.Asset}'{(reference.Sub.Length > 0 ? ":" + reference.Sub : "")} in bundle '{reference.Bundle}' as {type.Name} was not found.");
        return found;
    }

    private static EngineObject? FindInLoadedBundles(AssetReference reference, Type type)
    {
        foreach (var bundle in AssetBundle.LoadedBundles)
        {
            if (bundle.Name != reference.Bundle)
                continue;
            if (reference.Sub.Length == 0)
                return bundle.LoadAsset(reference.Asset, type);
            foreach (var a in bundle.LoadAssetWithSubAssets(reference.Asset, type))
            {
                if (a.Name == reference.Sub)
                    return a;
            }
        }
        return null;
    }
}
