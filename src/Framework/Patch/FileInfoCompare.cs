using System.Collections.Concurrent;
using Framework.Download;
using Framework.Resource;
using Framework.Tools;

namespace Framework.Patch;

/// <summary>
/// Compares each file on disk with its list entry by size or by size and MD5. A cached MD5 (from the
/// last saved list) is trusted for a file whose size matches, so unchanged files are not read. Differing
/// files are deleted when <see cref="RemoveDiffFile"/> is set. Workers on the thread pool.
/// </summary>
public sealed class FileInfoCompare : FileInfoJobBase
{
    private DownloadCheckMethod _method = DownloadCheckMethod.MD5;
    private IReadOnlyDictionary<string, string>? _md5Cache;
    private readonly ConcurrentBag<ResFileInfo> _sameFiles = new();
    private readonly ConcurrentBag<ResFileInfo> _diffFiles = new();
    private int _md5Reads;

    /// <summary>Delete each differing file at its full path.</summary>
    public bool RemoveDiffFile { get; set; }

    /// <summary>Files whose MD5 was computed from the disk in the last pass (the cache spares the others).</summary>
    public int md5Reads => Volatile.Read(ref _md5Reads);

    /// <summary>The differing files of the last pass.</summary>
    public IReadOnlyCollection<ResFileInfo> diffFiles => _diffFiles;

    /// <summary>Sets the method, the files and the MD5 cache (file name to MD5, or null).</summary>
    public void Init(DownloadCheckMethod method, IEnumerable<ResFileInfo> files, IReadOnlyDictionary<string, string>? md5Cache)
    {
        _method = method;
        _md5Cache = md5Cache;
        SetInputFiles(files);
    }

    /// <summary>The files found identical; empty while workers still run.</summary>
    public List<ResFileInfo> GetResults() => isDone ? new List<ResFileInfo>(_sameFiles) : new List<ResFileInfo>();

    /// <inheritdoc />
    protected override void OnRunStart()
    {
        _sameFiles.Clear();
        _diffFiles.Clear();
        Volatile.Write(ref _md5Reads, 0);
    }

    /// <inheritdoc />
    protected override void HandleSingleFile(ResFileInfo fileInfo)
    {
        if (IsSame(fileInfo))
        {
            _sameFiles.Add(fileInfo);
            return;
        }
        _diffFiles.Add(fileInfo);
        if (RemoveDiffFile)
            FileUtils.DelFile(fileInfo.fullPath);
    }

    private bool IsSame(ResFileInfo fileInfo)
    {
        long length = FileLength(fileInfo.fullPath);
        if (length < 0)
            return false;
        switch (_method)
        {
            case DownloadCheckMethod.Size:
                return fileInfo.IsSameSize(length);
            case DownloadCheckMethod.MD5:
                if (!fileInfo.IsSameSize(length))
                    return false;
                if (_md5Cache == null || !_md5Cache.TryGetValue(fileInfo.file, out string? md5))
                {
                    Interlocked.Increment(ref _md5Reads);
                    md5 = EngineUtils.GetFileMD5(fileInfo.fullPath);
                    // An unreadable file has no MD5 and never counts as the listed one.
                    if (md5.Length == 0)
                        return false;
                }
                return fileInfo.IsSameMD5(md5);
            default:
                return false;
        }
    }

    // Never follows a link: a link in the patch folder is not a file the download wrote.
    private static long FileLength(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null)
                return -1;
            return info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return -1;
        }
    }
}
