namespace Gorsel.Engine.Assets;

/// <summary>
/// The dependency table of a bundle build, stored in the manifest bundle (named after the platform) under
/// <see cref="AssetName"/>: every bundle's name, its direct dependencies and its hash, and which bundles are
/// language variants.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The fixed asset name of the manifest inside the manifest bundle.</summary>
    public const string AssetName = "assetbundlemanifest";

    private readonly Dictionary<string, Record> _bundles = new(StringComparer.Ordinal);
    private readonly string[] _all;
    private readonly string[] _withVariant;

    /// <summary>Builds the table; bundles are listed in name order.</summary>
    public AssetBundleManifest(IEnumerable<(string Bundle, string Hash, IReadOnlyList<string> Dependencies)> bundles)
        : base(AssetName)
    {
        foreach (var (bundle, hash, deps) in bundles)
            _bundles[bundle] = new Record(hash, deps.ToArray());
        _all = _bundles.Keys.Order(StringComparer.Ordinal).ToArray();
        _withVariant = _all.Where(IsVariantName).ToArray();
    }

    /// <summary>Every bundle of the build, in name order (a new array each call).</summary>
    public string[] GetAllAssetBundles() => (string[])_all.Clone();

    /// <summary>The language-variant bundles ("x.k.eng"), in name order (a new array each call).</summary>
    public string[] GetAllAssetBundlesWithVariant() => (string[])_withVariant.Clone();

    /// <summary>The bundles a bundle needs directly; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var r) ? (string[])r.Dependencies.Clone() : [];

    /// <summary>Every bundle a bundle needs, directly or not, breadth first, without itself; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var order = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            if (!_bundles.TryGetValue(queue.Dequeue(), out var r))
                continue;
            foreach (var d in r.Dependencies)
            {
                if (seen.Add(d))
                {
                    order.Add(d);
                    queue.Enqueue(d);
                }
            }
        }
        return order.ToArray();
    }

    /// <summary>The bundle's content hash (32 lower-case hex digits of its file's MD5), or "" for an unknown name.</summary>
    public string GetAssetBundleHash(string bundle) => _bundles.TryGetValue(bundle, out var r) ? r.Hash : "";

    /// <summary>True for names that end in ".k" followed by one more dot-suffix of word characters.</summary>
    public static bool IsVariantName(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot == name.Length - 1 || !name.AsSpan(0, dot).EndsWith(".k", StringComparison.Ordinal))
            return false;
        foreach (char c in name.AsSpan(dot + 1))
        {
            if (!char.IsLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }

    private sealed record Record(string Hash, string[] Dependencies);
}
