using System.Security.Cryptography;
using System.Text;
using Brisle;
using Brisle.Binding;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.Network;

/// <summary>
/// The web image cache: downloads pictures as textures for script callbacks, keeps loaded ones in a
/// bounded table of loaders (shared with the avatar cache), and keeps JPEG files under the temporary
/// cache folder so pictures survive restarts. A cache file is named by the hex SHA-256 of its key, so
/// no key can name a path. Main thread.
/// </summary>
[LuaBind]
public class WebResourcesHelper : Singleton<WebResourcesHelper>
{
    /// <summary>Attempts of a texture request.</summary>
    public static int retry { get; set; } = 1;

    /// <summary>Time-out of a texture request, in seconds.</summary>
    public static float timeOut { get; set; } = 5f;

    /// <summary>Size at which adding a loader evicts one.</summary>
    public static int maxLoaderCount { get; set; } = 100;

    /// <summary>The loader table by key, shared by the general and the avatar cache.</summary>
    [LuaIgnore]
    public static Dictionary<string, WebLoader> loadersDict { get; } = [];

    static WebResourcesHelper() => ResetRegistry.Register("WebResourcesHelper.Statics", ResetStatics);

    /// <summary>Whether <see cref="LoadTexture"/> may read cache files.</summary>
    public bool CacheValid { get; set; }

    /// <summary>
    /// The cache folder's name: one plain, non-empty name under the cache root. Only a fresh general cache
    /// has "" (its files then lie in the cache root itself); a script can never set "" back.
    /// </summary>
    public string baseFolder
    {
        get;
        set => field = CheckFolder(value, nameof(baseFolder));
    } = "";

    /// <summary>Number of loaders in the table.</summary>
    public static int loaderCount => loadersDict.Count;

    /// <summary>Sets <see cref="CacheValid"/>.</summary>
    public void setCacheValid(bool valid) => CacheValid = valid;

    /// <summary>Sets the folder name (one plain, non-empty name) and creates its directory.</summary>
    public void setLocalCacheFolder(string? folder)
    {
        baseFolder = CheckFolder(folder, nameof(setLocalCacheFolder));
        Directory.CreateDirectory(GetImgFilePath(baseFolder, null));
    }

    /// <summary>Takes each value only when valid: retry above 0, time-out above 0, maximum above 1.</summary>
    public void setWebParams(int retryCount, float timeOutSeconds, int maxLoaders)
    {
        if (retryCount > 0)
            retry = retryCount;
        if (timeOutSeconds > 0)
            timeOut = timeOutSeconds;
        if (maxLoaders > 1)
            maxLoaderCount = maxLoaders;
    }

    /// <summary>
    /// Loads a picture. With <paramref name="readCacheInLoader"/>: a loader of the key answers, else a
    /// valid cache file, else a download; without: the key's loader is reused and started again.
    /// </summary>
    public void LoadTexture(string url, string key, LuaFunction? callback, bool needCache, bool readCacheInLoader)
    {
        if (!readCacheInLoader)
        {
            LoadTextureFromWebReuseLoader(url, key, callback, needCache);
            return;
        }
        if (loadersDict.TryGetValue(key, out WebLoader? loader))
        {
            loader.GetResult(callback);
            return;
        }
        if (CacheValid && FileExistInCache(key))
        {
            if (ReadCacheFile(key) is { } cached)
            {
                AnswerFromCache(callback, cached);
                return;
            }
            // The damaged file is gone now: the picture comes from the web again (and is cached anew).
        }
        LoadTextureFromWeb(url, key, callback, needCache);
    }

    /// <summary>Uses the key's loader (or a new one), queues the callback and starts it again.</summary>
    public void LoadTextureFromWebReuseLoader(string url, string key, LuaFunction? callback, bool needCache)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!loadersDict.TryGetValue(key, out WebLoader? loader))
        {
            loader = new WebLoader(key, url);
            _addLoader(key, loader);
        }
        loader.AddCallback(callback);
        if (needCache)
            loader.nativeCallback = CacheWriter(key);
        loader.StartLoad();
    }

    /// <summary>Downloads with a new loader; a key already in the table is an error.</summary>
    public void LoadTextureFromWeb(string url, string key, LuaFunction? callback, bool needCache)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (loadersDict.ContainsKey(key))
            throw new InvalidOperationException($"{GetType().Name}.LoadTextureFromWeb: a loader for the key {LogKey(key)} exists; release it or use LoadTexture.");
        var loader = new WebLoader(key, url);
        loader.AddCallback(callback);
        if (needCache)
            loader.nativeCallback = CacheWriter(key);
        _addLoader(key, loader);
        loader.StartLoad();
    }

    /// <summary>Releases the key's loader, deletes its cache file, then downloads.</summary>
    public void ForceLoadFromWeb(string url, string key, LuaFunction? callback, bool needCache)
    {
        ReleaseLoader(key);
        DeleteCache(key);
        LoadTextureFromWeb(url, key, callback, needCache);
    }

    /// <summary>
    /// Decodes the key's cache file for the callback: (0, texture, {"code"=1002,}); nothing when there is no
    /// file. A damaged file is deleted and answered (1, nil, <see cref="DamagedCacheError"/>).
    /// </summary>
    public void LoadTextureFromCache(string key, LuaFunction? callback)
    {
        if (!FileExistInCache(key))
        {
            callback?.Dispose();
            return;
        }
        if (ReadCacheFile(key) is { } texture)
            AnswerFromCache(callback, texture);
        else
            ScriptCall.CallOnce(callback, "WEBIMAGE", (int)ResponseCode.FAIL, (object?)null, DamagedCacheError);
    }

    /// <summary>The message of a cache file that no longer decodes (it is deleted).</summary>
    [LuaIgnore]
    public const string DamagedCacheError = "the cached picture was damaged and is deleted";

    // The key's cache file as a texture; a file that does not decode is deleted (through the cache's own
    // DeleteCache, so the avatar count stays right) and gives null.
    private Texture2D? ReadCacheFile(string key)
    {
        if (LoadLocalTextureByFile(KeyPath(key)) is { } texture)
            return texture;
        EngineLog.Log($"WEBIMAGE: the cache file of {LogKey(key)} is damaged; deleted");
        DeleteCache(key);
        return null;
    }

    private static void AnswerFromCache(LuaFunction? callback, Texture2D texture) =>
        ScriptCall.CallOnce(callback, "WEBIMAGE", (int)ResponseCode.SUCC, texture, HttpUtils.FormatRespMsg(new Dictionary<string, object?> { ["code"] = 1002 }));

    /// <summary>Whether the key's cache file exists.</summary>
    public bool FileExistInCache(string key) => File.Exists(KeyPath(key));

    /// <summary>Releases the key's loader (its callbacks go unanswered) and removes it.</summary>
    public void ReleaseLoader(string key)
    {
        if (key is not null && loadersDict.Remove(key, out WebLoader? loader))
            loader.Release();
    }

    /// <summary>Releases every loader and empties the table.</summary>
    public void ReleaseAllLoaders()
    {
        foreach (WebLoader loader in loadersDict.Values)
            loader.Release();
        loadersDict.Clear();
    }

    /// <summary>
    /// Adds a loader; a full table first evicts its first failed loader, else the least recently
    /// answered one (never answered counts as oldest). An evicted loader is not released.
    /// </summary>
    public void _addLoader(string key, WebLoader loader)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(loader);
        while (loadersDict.Count >= maxLoaderCount && loadersDict.Count > 0)
        {
            string? victim = null;
            float oldest = float.MaxValue;
            foreach (KeyValuePair<string, WebLoader> kv in loadersDict)
            {
                if (kv.Value.state == WebLoaderState.ERROR)
                {
                    victim = kv.Key;
                    break;
                }
                if (kv.Value.lastUseStamp < oldest)
                {
                    oldest = kv.Value.lastUseStamp;
                    victim = kv.Key;
                }
            }
            loadersDict.Remove(victim!);
        }
        loadersDict[key] = loader;
    }

    /// <summary>The file's bytes decoded as a PNG or JPEG texture, or null for an empty path, a missing file or bytes that are no image.</summary>
    public Texture2D? LoadLocalTextureByFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            DecodedImage image = ImageDecoder.Decode(bytes, Path.GetFileName(path));
            // Access times are often not kept by the file system; the avatar cache prunes by them.
            File.SetLastAccessTimeUtc(path, DateTime.UtcNow);
            return new Texture2D(Path.GetFileName(path), image.Width, image.Height, image.Format, image.Pixels);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Log($"WEBIMAGE: cache file {Path.GetFileName(path)} is no image: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the texture's JPEG encoding to the path (in the data or cache folder), replacing a file there; atomic.</summary>
    public virtual void SaveTextureInFile(string? path, Texture2D? texture)
    {
        if (string.IsNullOrEmpty(path) || texture is null)
            return;
        WriteJpeg(NetPaths.InDataFolders(path, GetType().Name + ".SaveTextureInFile"), texture);
    }

    /// <summary>Deletes the key's cache file when it exists.</summary>
    public virtual void DeleteCache(string key)
    {
        string path = KeyPath(key);
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Deletes every picture file the cache wrote directly in its folder; other files and sub-folders stay.</summary>
    public virtual void ClearCache()
    {
        foreach (FileInfo file in WebCacheFiles.List(GetImgFilePath(baseFolder, null)))
            file.Delete();
    }

    /// <summary>Number of entries (files and sub-folders) directly in the cache folder.</summary>
    public int GetFileCount()
    {
        string folder = GetImgFilePath(baseFolder, null);
        return Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder).Length : 0;
    }

    /// <summary>The temporary cache folder, then "/" and the folder, then "/" and the file name, each when given; each one plain name.</summary>
    public virtual string GetImgFilePath(string? folder, string? fileName) => HttpUtils.GetImageFilePath(folder, fileName);

    /// <summary>No effect.</summary>
    public void LoadLocalTextureByCoroutine(string? path, LuaFunction? callback) => callback?.Dispose();

    /// <summary>The cache file name of a key: its hex SHA-256.</summary>
    public static string KeyFileName(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
    }

    // NOTE: "" would put the cache in the root of the cache or data folder, beside the preferences.
    private string CheckFolder(string? folder, string member)
    {
        if (string.IsNullOrEmpty(folder))
            throw new ArgumentException($"{GetType().Name}.{member}: the cache folder must be a non-empty name under the cache root.", nameof(folder));
        NetPaths.CheckSegment(folder, GetType().Name + "." + member, "folder");
        return folder;
    }

    /// <summary>How log lines name a key: "#" and the first 12 digits of its cache file name (keys can be personal).</summary>
    internal static string LogKey(string key) => "#" + KeyFileName(key)[..12];

    /// <summary>The cache file path of a key.</summary>
    protected string KeyPath(string key) => GetImgFilePath(baseFolder, KeyFileName(key));

    /// <summary>Writes a JPEG through a temporary file and a rename.</summary>
    protected static void WriteJpeg(string path, Texture2D texture)
    {
        byte[] jpeg = JpegFile.Encode(texture);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, jpeg);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private DelegateTextureResponseCallBack CacheWriter(string key)
    {
        string path = KeyPath(key);
        return (_, tex, _) =>
        {
            try
            {
                SaveTextureInFile(path, tex);
            }
            catch (IOException e)
            {
                EngineLog.Log($"WEBIMAGE: cache file for {LogKey(key)} not written: {e.Message}");
            }
        };
    }

    private static void ResetStatics()
    {
        foreach (WebLoader loader in loadersDict.Values)
            loader.Release();
        loadersDict.Clear();
        retry = 1;
        timeOut = 5f;
        maxLoaderCount = 100;
    }
}
