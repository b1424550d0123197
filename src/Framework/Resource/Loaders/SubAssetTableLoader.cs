using System.Collections;
using Gorsel.Engine.Assets;

namespace Framework.Resource.Loaders;

/// <summary>
/// Loads an asset's sub-assets of type <typeparamref name="T"/> out of its bundle into a table by
/// name (a later one with the same name wins). The table is the result, also when empty; without
/// a bundle there is none. Holds one reference on the bundle loader until it is disposed.
/// </summary>
public abstract class SubAssetTableLoader<T> : BundleAssetLoader
    where T : Asset
{
    private Dictionary<string, T>? _table;

    /// <summary>The sub-asset named <paramref name="name"/>, or null when there is no table or no such name.</summary>
    protected T? Get(string name) => _table != null && _table.TryGetValue(name, out var found) ? found : null;

    protected override IEnumerator CoLoad()
    {
        if (!StartBundleLoad())
            yield break;
        while (IsWaitingForBundle)
            yield return null;
        var bundle = TakeBundle();
        if (bundle == null)
            yield break;
        var table = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var asset in bundle.LoadAssetWithSubAssets(FileLoader.AssetNameOf(Url), typeof(T)))
        {
            if (asset is T typed)
                table[typed.Name] = typed;
        }
        _table = table;
        OnFinish(table);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        _table?.Clear();
        _table = null;
        base.DoDispose(unloadAssets);
    }
}
