using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Framework.Network;

/// <summary>
/// The avatar cache: the web image cache with its files under the persistent data folder
/// ("HeadCache"), at most <see cref="maxCacheNum"/> of them; the file over the limit prunes the
/// <see cref="removeCount"/> least recently used. Files are only ever added, never overwritten; clearing and
/// pruning touch only the pictures the cache wrote. Main thread.
/// </summary>
[LuaBind]
public sealed class WebResourcesHelperForHead : WebResourcesHelper
{
    private static WebResourcesHelperForHead? _instance;

    static WebResourcesHelperForHead() => ResetRegistry.Register("WebResourcesHelperForHead.Statics", static () =>
    {
        _instance = null;
        maxCacheNum = 300;
        removeCount = 10;
        _count = -1;
    });

    public WebResourcesHelperForHead()
    {
        baseFolder = "HeadCache";
        CacheValid = true;
        Directory.CreateDirectory(GetImgFilePath(baseFolder, null));
    }

    /// <summary>The avatar cache, made on first use.</summary>
    public static new WebResourcesHelperForHead Instance => _instance ??= new WebResourcesHelperForHead();

    /// <summary>Most files kept.</summary>
    public static int maxCacheNum { get; private set; } = 300;

    /// <summary>Files deleted by one prune.</summary>
    public static int removeCount { get; private set; } = 10;

    /// <summary>The number of files in the folder; -1 until first counted.</summary>
    public static int _count { get; private set; } = -1;

    /// <summary>Sets the most files kept and the files one prune deletes.</summary>
    public void SetCacheParams(int maxCount, int pruneCount)
    {
        maxCacheNum = maxCount;
        removeCount = pruneCount;
    }

    /// <summary>Writes a new file only (an existing one stays); counts it and prunes over the limit.</summary>
    public override void SaveTextureInFile(string? path, Texture2D? texture)
    {
        if (string.IsNullOrEmpty(path) || texture is null)
            return;
        string full = NetPaths.InDataFolders(path, "WebResourcesHelperForHead.SaveTextureInFile");
        if (File.Exists(full))
            return;
        if (!IsOwnPicture(full))
        {
            WriteJpeg(full, texture);
            return;
        }
        EnsureCounted();
        WriteJpeg(full, texture);
        _count++;
        if (_count > maxCacheNum)
            Prune();
    }

    /// <inheritdoc />
    public override void DeleteCache(string key)
    {
        string path = KeyPath(key);
        if (!File.Exists(path))
            return;
        EnsureCounted();
        File.Delete(path);
        _count--;
    }

    /// <inheritdoc />
    public override void ClearCache()
    {
        base.ClearCache();
        _count = 0;
    }

    /// <summary>The persistent data folder, then "/" and the folder, then "/" and the file name when given; each one plain name.</summary>
    public override string GetImgFilePath(string? folder, string? fileName)
    {
        NetPaths.CheckSegment(folder, "WebResourcesHelperForHead.GetImgFilePath", "folder");
        NetPaths.CheckSegment(fileName, "WebResourcesHelperForHead.GetImgFilePath", "fileName");
        string path = Application.PersistentDataPath + "/" + folder;
        return string.IsNullOrEmpty(fileName) ? path : path + "/" + fileName;
    }

    private bool IsOwnPicture(string full) =>
        string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(GetImgFilePath(baseFolder, null)), StringComparison.Ordinal)
        && WebCacheFiles.IsCacheFileName(Path.GetFileName(full));

    // Only the cache's own pictures count towards the limit: other files in the folder are not its to prune.
    private void EnsureCounted()
    {
        if (_count < 0)
            _count = WebCacheFiles.List(GetImgFilePath(baseFolder, null)).Length;
    }

    private void Prune()
    {
        FileInfo[] files = WebCacheFiles.List(GetImgFilePath(baseFolder, null));
        Array.Sort(files, (a, b) => a.LastAccessTimeUtc.CompareTo(b.LastAccessTimeUtc));
        int target = Math.Max(1, removeCount);
        for (int i = 0; i < files.Length && i < target; i++)
        {
            files[i].Delete();
            _count--;
        }
    }
}
