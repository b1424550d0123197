using System.Collections;
using System.Text.RegularExpressions;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// The process-wide manager of the patch folder's files: <see cref="docCollection"/> holds every file of
/// the server list that the patch folder serves, and the named game jobs (<see cref="GameDownloadJob"/>)
/// are filled from it. It lives for the whole process; a reset detaches it (and empties the
/// collection) until the start-up sequence initialises it again. Main thread.
/// </summary>
public sealed class DocDownloadManager : DownloadJobManager
{
    private static readonly object s_lock = new();
    private static DocDownloadManager? s_instance;

    static DocDownloadManager()
    {
        ResetRegistry.Register("DocDownloadManager.Instance", ResetInstance);
    }

    /// <summary>The one manager, created on first use.</summary>
    public static DocDownloadManager Instance
    {
        get
        {
            if (s_instance != null)
                return s_instance;
            lock (s_lock)
                return s_instance ??= new DocDownloadManager();
        }
    }

    /// <summary>Every patch-folder file of the server list.</summary>
    public DownloadCollection docCollection { get; } = new();

    /// <summary>Adds every name of <paramref name="list"/> that the patch folder serves to <see cref="docCollection"/>, in list order.</summary>
    public void PrepareDownload(PatchInfo? list)
    {
        if (list == null)
            return;
        foreach (string name in list.fileList)
        {
            if (ResourceNames.IsPatchControlFile(name))
            {
                // The patch folder's own files are written by the patch steps, never by a download;
                // every package list names its "package_version" and "patch_version".
                continue;
            }
            ResFileInfo info = PathUtils.GetResFileInfo(name);
            if (info.providerType == ProviderType.Patch)
                docCollection.AddRequest(info);
        }
    }

    /// <summary>
    /// Adds to <paramref name="job"/> every file of <see cref="docCollection"/>, in order, that is not done
    /// (or any, with <paramref name="includeDone"/>), that <paramref name="include"/> matches and
    /// <paramref name="exclude"/> does not (unanchored, case-sensitive; null means no pattern).
    /// </summary>
    public void FillJobWithRegex(DownloadJob job, bool includeDone, string? include, string? exclude)
    {
        ArgumentNullException.ThrowIfNull(job);
        Regex? inc = string.IsNullOrEmpty(include) ? null : new Regex(include, RegexOptions.CultureInvariant);
        Regex? exc = string.IsNullOrEmpty(exclude) ? null : new Regex(exclude, RegexOptions.CultureInvariant);
        IReadOnlyList<ResFileInfo> files = docCollection.files;
        for (int i = 0; i < files.Count; i++)
        {
            ResFileInfo file = files[i];
            if (!includeDone && file.isDone)
                continue;
            if (inc != null && !inc.IsMatch(file.file))
                continue;
            if (exc != null && exc.IsMatch(file.file))
                continue;
            job.AddRequest(file);
        }
    }

    /// <summary>The comparison of <see cref="DownloadCollection.CheckSameFiles"/> over <see cref="docCollection"/>.</summary>
    public IEnumerator CheckSameFiles(DownloadCheckMethod method, bool removeDiff, Action<int, int>? onProgress, Dictionary<string, string>? md5Cache) =>
        docCollection.CheckSameFiles(method, removeDiff, onProgress, md5Cache);

    /// <summary>The listed record of a relative name, or null.</summary>
    public ResFileInfo? GetFileInfo(string file) => docCollection.GetFileInfo(file);

    /// <summary>Detaches from the downloader and empties <see cref="docCollection"/>; the jobs stay.</summary>
    public override void Dispose()
    {
        base.Dispose();
        docCollection.Clear();
    }

    private static void ResetInstance()
    {
        lock (s_lock)
            s_instance = null;
    }
}
