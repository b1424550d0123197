using Gorsel.Engine.Core;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets;

/// <summary>
/// An open ".k" bundle: a table of contents over assets that are loaded on request. Opening checks the
/// header and table of contents; loading an asset reads its payload, checks its hash and decodes it, so a
/// damaged or truncated file yields an error naming the file (and a null result), never a half-made asset.
/// A loaded asset is made once and returned again on later loads. Assets are <see cref="Asset"/>s, except
/// templates, which load as the root <see cref="SceneObject"/> of an inactive, detached tree that
/// <see cref="SceneObject.Instantiate"/> clones. Textures loaded by one call share one pixel block.
/// <see cref="Unload"/> with true destroys
/// every object loaded from the bundle; with false they stay alive and whole. Main thread, except that
/// asynchronous opens and loads do their reading and decoding on worker threads.
/// </summary>
public sealed partial class AssetBundle
{
    static AssetBundle()
    {
        ResetRegistry.Register("AssetBundle.UnloadAllAssetBundles", static () => UnloadAllAssetBundles(true), ResetOrder.Engine - 10);
    }

    private static readonly List<AssetBundle> s_loaded = [];

    private readonly BundleReader _reader;
    private readonly EngineObject?[] _objects;
    private bool _unloaded;

    private AssetBundle(BundleReader reader)
    {
        _reader = reader;
        _objects = new EngineObject?[reader.Entries.Count];
    }

    /// <summary>The bundle's own name, as written by the builder ("ui/login.prefab.k").</summary>
    public string Name => _reader.Name;

    /// <summary>The file it was opened from, or "&lt;memory&gt;".</summary>
    public string SourcePath => _reader.SourceName;

    /// <summary>
    /// True for a bundle of scenes, which has no loadable assets: while it is open,
    /// <see cref="SceneManager.LoadScene"/> and <see cref="SceneManager.LoadSceneAsync"/> find its scenes by name.
    /// </summary>
    public bool IsStreamedSceneAssetBundle => (_reader.Flags & BundleFlags.StreamedScene) != 0;

    /// <summary>True after <see cref="Unload"/>.</summary>
    public bool IsUnloaded => _unloaded;

    /// <summary>The table of contents.</summary>
    public IReadOnlyList<BundleEntry> Entries => _reader.Entries;

    internal static List<AssetBundle> LoadedBundles => s_loaded;

    /// <summary>
    /// Opens a bundle file synchronously, reading from <paramref name="offset"/> (the pad length,
    /// <see cref="BundleOffset.For"/>). Null when the file is missing, unreadable or damaged; the reason is
    /// logged with the file's path.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0) => LoadFromFile(path, offset, out _);

    /// <summary>As <see cref="LoadFromFile(string, ulong)"/>, also handing back the error text.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            error = null;
            return Register(BundleReader.Open(path, offset));
        }
        catch (Exception ex) when (IsLoadFailure(ex))
        {
            error = Describe(ex, path);
            AssetLog.Error(error);
            return null;
        }
    }

    /// <summary>Starts opening a bundle file on a worker thread; poll the request (or wait on it in a frame task).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new AssetBundleCreateRequest(path, Task.Run(() => BundleReader.Open(path, offset)));
    }

    /// <summary>Opens a bundle held in memory (no pad); the array is kept. Null when it is damaged (logged).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return Register(BundleReader.FromBytes(bytes));
        }
        catch (Exception ex) when (IsLoadFailure(ex))
        {
            AssetLog.Error(Describe(ex, "<memory>"));
            return null;
        }
    }

    /// <summary>Starts opening a bundle held in memory on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new AssetBundleCreateRequest("<memory>", Task.Run(() => BundleReader.FromBytes(bytes)));
    }

    /// <summary>Every bundle open now (a new array).</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => s_loaded.ToArray();

    /// <summary>Unloads every open bundle (engine reset and tests).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        for (int i = s_loaded.Count - 1; i >= 0; i--)
            s_loaded[i].Unload(unloadAllObjects);
    }

    /// <summary>Names of the main assets, in file order (a new array).</summary>
    public string[] GetAllAssetNames()
    {
        var names = new List<string>();
        foreach (var e in _reader.Entries)
        {
            if (e.IsMain && e.Kind != AssetKind.Scene)
                names.Add(e.Name);
        }
        return names.ToArray();
    }

    /// <summary>Paths of the scenes of a streamed-scene bundle (a new array; empty for other bundles).</summary>
    public string[] GetAllScenePaths()
    {
        var names = new List<string>();
        foreach (var e in _reader.Entries)
        {
            if (e.Kind == AssetKind.Scene)
                names.Add(e.Name);
        }
        return names.ToArray();
    }

    /// <summary>True when a main asset of the name exists (same lookup as <see cref="LoadAsset(string)"/>).</summary>
    public bool Contains(string name) => Find(name) >= 0;

    /// <summary>The main asset of the name (lower-case name with extension; a path's last part is accepted), or null.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>
    /// The asset of the name that is of <paramref name="type"/>: the main asset when it is, else its first
    /// sub-asset that is; null when there is none or it fails to load (logged).
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        int index = Pick(name, type);
        return index < 0 ? null : LoadEntry(index);
    }

    /// <summary>Typed <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The main asset and its sub-assets that are of <paramref name="type"/>, main first (a new array).</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type) => LoadEntries(WithSubAssets(name, type));

    /// <summary>Every main asset (a new array); assets that fail to load are left out (logged).</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    /// <summary>Every asset of <paramref name="type"/>, sub-assets included (a new array).</summary>
    public EngineObject[] LoadAllAssets(Type type) => LoadEntries(AllOf(type));

    /// <summary>Starts loading the main asset of the name on a worker thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    /// <summary>Starts loading the asset of the name and type on a worker thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ThrowIfUnloaded();
        int index = Pick(name, type);
        return new AssetBundleRequest(this, index < 0 ? [] : [index]);
    }

    /// <summary>Typed <see cref="LoadAssetAsync(string, Type)"/>.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Starts loading every main asset on a worker thread.</summary>
    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(EngineObject));

    /// <summary>Starts loading every asset of a type on a worker thread.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ThrowIfUnloaded();
        return new AssetBundleRequest(this, AllOf(type).ToArray());
    }

    /// <summary>Starts loading an asset with its sub-assets of a type on a worker thread.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type)
    {
        ThrowIfUnloaded();
        return new AssetBundleRequest(this, WithSubAssets(name, type).ToArray());
    }

    /// <summary>
    /// Closes the bundle. With true every object loaded from it is destroyed; with false they stay alive and
    /// whole (they never read from the file again). Loads still running finish without result. A second
    /// call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded)
            return;
        _unloaded = true;
        s_loaded.Remove(this);
        _reader.Dispose();
        for (int i = 0; i < _objects.Length; i++)
        {
            if (unloadAllLoadedObjects)
                EngineObject.DestroyImmediate(_objects[i]);
            _objects[i] = null;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"AssetBundle {Name} ({SourcePath})";

    /// <summary>Loads entries synchronously, the textures among them together; the loaded objects in order (a new array).</summary>
    private EngineObject[] LoadEntries(List<int> indices)
    {
        ThrowIfUnloaded();
        var pending = new List<int>(indices.Count);
        foreach (int i in indices)
        {
            if (_objects[i] is not { IsDestroyed: false })
                pending.Add(i);
        }
        var prepared = new PreparedAsset[pending.Count];
        var errors = new Exception?[pending.Count];
        AssetDecoder.PrepareTextures(_reader, pending, prepared, errors);

        var result = new List<EngineObject>(indices.Count);
        int k = 0;
        foreach (int i in indices)
        {
            EngineObject? loaded;
            if (k < pending.Count && pending[k] == i)
            {
                loaded = errors[k] is { } error ? Fail(error, i)
                    : prepared[k].HasValue ? FinishLogged(i, prepared[k])
                    : LoadEntry(i);
                prepared[k] = default;
                k++;
            }
            else
                loaded = LoadEntry(i);
            if (loaded is not null)
                result.Add(loaded);
        }
        return result.ToArray();
    }

    private EngineObject? FinishLogged(int index, in PreparedAsset prepared)
    {
        try
        {
            return Finish(index, prepared);
        }
        catch (Exception ex) when (IsLoadFailure(ex))
        {
            return Fail(ex, index);
        }
    }

    private EngineObject? Fail(Exception ex, int index)
    {
        AssetLog.Error(DescribeAsset(ex, index));
        return null;
    }

    /// <summary>Loads one entry synchronously (parents first); null after a logged failure.</summary>
    /// <summary>
    /// Loads (and so registers) a shader of that name from the open bundles, for a material whose shader
    /// lives in a bundle it depends on but nobody loaded yet; none when no open bundle has it.
    /// </summary>
    internal static Shader? LoadShaderNamed(string shaderName)
    {
        for (int b = 0; b < s_loaded.Count; b++)
        {
            AssetBundle bundle = s_loaded[b];
            if (bundle._unloaded)
                continue;
            var entries = bundle._reader.Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i].Kind == AssetKind.Shader && entries[i].InternalName == shaderName)
                    return bundle.LoadEntry(i) as Shader;
            }
        }
        return null;
    }

    internal EngineObject? LoadEntry(int index)
    {
        if (_objects[index] is { IsDestroyed: false } existing)
            return existing;
        ThrowIfUnloaded();
        try
        {
            return Finish(index, AssetDecoder.Prepare(_reader, index));
        }
        catch (Exception ex) when (IsLoadFailure(ex))
        {
            AssetLog.Error(DescribeAsset(ex, index));
            return null;
        }
    }

    /// <summary>Makes the object for a prepared entry, unless one was made meanwhile. Main thread.</summary>
    internal EngineObject? Finish(int index, in PreparedAsset prepared)
    {
        if (_objects[index] is { IsDestroyed: false } existing)
            return existing;
        if (_unloaded)
            return null;
        var asset = AssetDecoder.Create(this, _reader.Entries[index], prepared);
        _objects[index] = asset;
        return asset;
    }

    internal PreparedAsset Prepare(int index) => AssetDecoder.Prepare(_reader, index);

    internal void PrepareTextures(IReadOnlyList<int> indices, PreparedAsset[] prepared, Exception?[] errors) =>
        AssetDecoder.PrepareTextures(_reader, indices, prepared, errors);

    internal string DescribeAsset(Exception ex, int index) =>
        $"Asset '{_reader.Entries[index].Name}' of bundle '{SourcePath}' failed to load: {ex.Message}";

    internal static bool IsLoadFailure(Exception ex) =>
        ex is IOException or InvalidDataException or UnauthorizedAccessException or ObjectDisposedException;

    internal static string Describe(Exception ex, string path) => ex switch
    {
        BundleFormatException => ex.Message,
        FileNotFoundException or DirectoryNotFoundException => $"Bundle '{path}' does not exist.",
        _ => $"Bundle '{path}' cannot be read: {ex.Message}",
    };

    internal static AssetBundle Register(BundleReader reader)
    {
        var bundle = new AssetBundle(reader);
        s_loaded.Add(bundle);
        if (bundle.IsStreamedSceneAssetBundle)
            BundleSceneSource.Register();
        return bundle;
    }

    private void ThrowIfUnloaded()
    {
        if (_unloaded)
            throw new InvalidOperationException($"Bundle '{Name}' was unloaded.");
    }

    private int Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string key = LowerIfNeeded(name);
        int index = _reader.IndexOf(key);
        if (index < 0)
        {
            int slash = key.LastIndexOf('/');
            if (slash >= 0)
                index = _reader.IndexOf(key[(slash + 1)..]);
        }
        return index;
    }

    private int Pick(string name, Type type)
    {
        int main = Find(name);
        if (main < 0)
            return -1;
        var entries = _reader.Entries;
        if (Loadable(entries[main], type))
            return main;
        for (int i = main + 1; i < entries.Count; i++)
        {
            if (entries[i].Parent == main && Loadable(entries[i], type))
                return i;
        }
        return -1;
    }

    private List<int> WithSubAssets(string name, Type type)
    {
        var result = new List<int>();
        int main = Find(name);
        if (main < 0)
            return result;
        var entries = _reader.Entries;
        if (Loadable(entries[main], type))
            result.Add(main);
        for (int i = main + 1; i < entries.Count; i++)
        {
            if (entries[i].Parent == main && Loadable(entries[i], type))
                result.Add(i);
        }
        return result;
    }

    private List<int> AllOf(Type type)
    {
        var result = new List<int>(_reader.Entries.Count);
        var entries = _reader.Entries;
        bool mainOnly = type == typeof(EngineObject) || type == typeof(Asset);
        for (int i = 0; i < entries.Count; i++)
        {
            if ((!mainOnly || entries[i].IsMain) && Loadable(entries[i], type))
                result.Add(i);
        }
        return result;
    }

    private static bool Loadable(BundleEntry e, Type type) => e.Kind != AssetKind.Scene && type.IsAssignableFrom(AssetTypes.For(e.Kind));

    private static string LowerIfNeeded(string name)
    {
        foreach (char c in name)
        {
            if (char.IsUpper(c))
                return name.ToLowerInvariant();
        }
        return name;
    }
}
