using System.Collections;
using Brisle.Binding;
using Framework.Patch;
using Framework.Resource;

namespace Framework.Download;

/// <summary>
/// An ordered set of files with size totals: what was added, what finished and what is in flight.
/// Records are the shared ones of the path tables, so a file finished through any collection is done
/// for all of them. A file is listed and counted as finished once, however often it is added or
/// reported. Main thread; not thread-safe.
/// </summary>
[LuaBind]
public class DownloadCollection
{
    private const float BytesToMB = 1f / 1048576f;

    /// <summary>Sum of the sizes of all files added, bytes.</summary>
    public long sizeTotal { get; protected set; }

    /// <summary>Bytes of this collection's files in flight right now (set by the job manager's working report).</summary>
    public long sizeDoneInProgress { get; protected set; }

    /// <summary>Sum of the sizes of the files that finished with success, bytes.</summary>
    public long sizeDoneWithoutProgress { get; protected set; }

    protected readonly List<ResFileInfo> _fileList = new();
    protected readonly Dictionary<string, ResFileInfo> _fileDict = new(StringComparer.Ordinal);

    // Files already counted in sizeDoneWithoutProgress: a second success report adds nothing.
    private readonly HashSet<ResFileInfo> _countedDone = new();

    /// <summary>-1 until the first add, then the number of files.</summary>
    protected int _countAll = -1;

    /// <summary>An empty collection.</summary>
    public DownloadCollection()
    {
    }

    /// <summary>Finished plus in-flight bytes.</summary>
    public long sizeDone => checked(sizeDoneInProgress + sizeDoneWithoutProgress);

    /// <summary>Bytes still to download.</summary>
    public long sizeLeft => checked(sizeTotal - sizeDoneWithoutProgress - sizeDoneInProgress);

    /// <summary><see cref="sizeTotal"/> in MiB.</summary>
    public float sizeTotalMB => sizeTotal * BytesToMB;

    /// <summary><see cref="sizeDone"/> in MiB.</summary>
    public float sizeDoneMB => sizeDone * BytesToMB;

    /// <summary><see cref="sizeLeft"/> in MiB.</summary>
    public float sizeLeftMB => sizeLeft * BytesToMB;

    /// <summary>Number of files.</summary>
    public int totalCount => _fileList.Count;

    /// <summary>1 when there is nothing to download, else done / total.</summary>
    public float progress => sizeTotal <= 0 ? 1f : (float)(sizeDone / (double)sizeTotal);

    /// <summary>Empties the collection and its totals.</summary>
    public virtual void Clear()
    {
        _fileList.Clear();
        _fileDict.Clear();
        _countedDone.Clear();
        _countAll = -1;
        sizeTotal = 0;
        sizeDoneInProgress = 0;
        sizeDoneWithoutProgress = 0;
    }

    /// <summary>Adds a file; a name already listed is ignored.</summary>
    public virtual void AddRequest(ResFileInfo fileInfo) => TryAdd(fileInfo);

    /// <summary>Adds a file when its name is not listed yet; true when it was added.</summary>
    /// <exception cref="OverflowException">The sizes would add up past the largest 64-bit number; nothing is added.</exception>
    protected bool TryAdd(ResFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        if (_fileDict.ContainsKey(fileInfo.file))
            return false;
        long size = Math.Max(0, fileInfo.size);
        if (size > long.MaxValue - sizeTotal)
        {
            // A wrapped total would read as nothing to download, and the player would not be asked.
            throw new OverflowException($"DownloadCollection: \"{fileInfo.file}\" of {size} bytes takes the total of {sizeTotal} bytes past {long.MaxValue}; it is not added.");
        }
        sizeTotal += size;
        _fileList.Add(fileInfo);
        _fileDict[fileInfo.file] = fileInfo;
        _countAll = _fileList.Count;
        return true;
    }

    /// <summary>Counts a finished file (once) and marks it done.</summary>
    public virtual void OnSucc(ResFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        if (_countedDone.Add(fileInfo))
            sizeDoneWithoutProgress = checked(sizeDoneWithoutProgress + Math.Max(0, fileInfo.size));
        fileInfo.SetDone();
    }

    /// <summary>The listed record of a relative name, or null.</summary>
    public ResFileInfo? GetFileInfo(string file) => _fileDict.GetValueOrDefault(file);

    /// <summary>The files in insertion order.</summary>
    public virtual IEnumerator<ResFileInfo> GetEnumerator() => _fileList.GetEnumerator();

    /// <summary>The files in insertion order, for callers that index.</summary>
    public IReadOnlyList<ResFileInfo> files => _fileList;

    /// <summary>Files whose MD5 the last <see cref="CheckSameFiles"/> read from the disk (the MD5 cache spares the others).</summary>
    [LuaIgnore]
    public int lastCheckMD5Reads { get; private set; }

    /// <summary>Files the last <see cref="CheckSameFiles"/> found missing or different.</summary>
    [LuaIgnore]
    public int lastCheckRemoved { get; private set; }

    /// <summary>
    /// Per-frame task: compares every file on disk with its entry (workers of the file pass) and counts
    /// the identical ones as finished. <paramref name="onProgress"/> gets (done, total) each frame and
    /// (total, total) at the end; an empty collection ends at once without calling it.
    /// </summary>
    public virtual IEnumerator CheckSameFiles(DownloadCheckMethod method, bool removeDiff, Action<int, int>? onProgress, Dictionary<string, string>? md5Cache)
    {
        lastCheckMD5Reads = 0;
        lastCheckRemoved = 0;
        if (_fileList.Count == 0)
            yield break;
        var compare = new FileInfoCompare { RemoveDiffFile = removeDiff };
        compare.Init(method, _fileList, md5Cache);
        int total = _fileList.Count;
        compare.Run();
        while (!compare.isDone)
        {
            onProgress?.Invoke(total - compare.countLeft, total);
            yield return null;
        }
        onProgress?.Invoke(total, total);
        lastCheckMD5Reads = compare.md5Reads;
        lastCheckRemoved = compare.diffFiles.Count;
        List<ResFileInfo> same = compare.GetResults();
        for (int i = 0; i < same.Count; i++)
            OnSucc(same[i]);
    }

    /// <summary>Sets the in-flight bytes.</summary>
    protected void SetInProgress(long bytes) => sizeDoneInProgress = bytes;
}
