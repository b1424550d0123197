using System.Collections;
using Gorsel.Engine.Assets;

namespace Framework.Resource.Loaders;

/// <summary>
/// Loader of one asset bundle together with every bundle it depends on, walked breadth-first
/// through the manifest; each bundle is opened by its own <see cref="AssetParser"/>. The result is
/// the loader's own bundle; a dependency that fails does not fail the loader.
/// </summary>
public sealed partial class AssetLoader : BaseLoader
{
    // One parser per bundle name: the loader's own first, then the dependencies in walk order.
    private readonly List<AssetParser> _parsers = new();
    private readonly Dictionary<string, AssetParser> _parserByName = new(StringComparer.Ordinal);

    /// <summary>The result as a bundle, or null.</summary>
    public AssetBundle? Bundle => ResultObject as AssetBundle;

    /// <summary>The parsers, in walk order.</summary>
    public IReadOnlyList<AssetParser> bundleParsers => _parsers;

    protected override IEnumerator CoLoad()
    {
        var queue = new Queue<string>();
        queue.Enqueue(Url);
        while (queue.Count > 0)
        {
            string name = queue.Dequeue();
            if (!_parserByName.ContainsKey(name))
            {
                var parser = new AssetParser(name, mode);
                _parserByName[name] = parser;
                _parsers.Add(parser);
            }
            var manifest = s_manifest;
            if (manifest == null)
                continue;
            foreach (var dependency in manifest.GetDirectDependencies(name))
            {
                string mapped = GetVariantBundlePath(dependency);
                if (!string.IsNullOrEmpty(mapped) && !_parserByName.ContainsKey(mapped))
                    queue.Enqueue(mapped);
            }
        }

        for (int i = 0; i < _parsers.Count; i++)
            _parsers[i].Load();

        int count = _parsers.Count;
        for (int i = 0; i < count; i++)
        {
            var parser = _parsers[i];
            while (!parser.IsFinished)
            {
                if (IsDisposed)
                {
                    // Disposed mid-load: complete as failed, so every loader waiting on this one
                    // hears of it; completing a disposed loader gives the parsers' references back.
                    OnFinish(null);
                    yield break;
                }
                Progress = (parser.Progress + i) / count;
                yield return null;
            }
            Progress = (float)(i + 1) / count;
        }
        Progress = 1;
        OnFinish(_parserByName.TryGetValue(Url, out var own) ? own.Bundle : null);
    }

    /// <summary>Reopens the loader's own bundle from disk (the shader warm-up after a patch); the result becomes the new bundle.</summary>
    public void ReloadBundle()
    {
        if (!_parserByName.TryGetValue(Url, out var own))
            return;
        own.ReloadBundle();
        ReplaceResult(own.Bundle);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        ReleaseParsers(unloadAssets);
        base.DoDispose(unloadAssets);
    }

    private void ReleaseParsers(bool unloadAssets)
    {
        for (int i = 0; i < _parsers.Count; i++)
            _parsers[i].Dispose(unloadAssets);
        _parsers.Clear();
        _parserByName.Clear();
    }
}
