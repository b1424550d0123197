using System.Text.RegularExpressions;
using Framework.Patch;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// The game's named jobs in the document manager: "_instant" (files a running game needs now),
/// "_prepatch" and "_patch" (what the start-up download fetches before the game starts) and
/// "_nonnewbie" (the rest, in the background). Main thread.
/// </summary>
public static class GameDownloadJob
{
    private const long BytesPerMB = 1048576L;

    static GameDownloadJob()
    {
        ResetRegistry.Register("GameDownloadJob.ResetStatics", ResetStatics);
    }

    /// <summary>"_instant", priority 1, auto-recover; null before <see cref="PrepareInstantJob"/>.</summary>
    public static DownloadJob? InstantJob { get; private set; }

    /// <summary>"_prepatch", priority 10.</summary>
    public static DownloadJob? prePatchJob { get; private set; }

    /// <summary>"_patch", priority 10.</summary>
    public static DownloadJob? patchJob { get; private set; }

    /// <summary>"_nonnewbie", priority 10, auto-recover: the background job.</summary>
    public static DownloadJob? nonNewbieJob { get; private set; }

    /// <summary>Makes "_instant" in the document manager.</summary>
    public static void PrepareInstantJob()
    {
        DownloadJob job = DocDownloadManager.Instance.CreateJob(DownloadConst.kGroupInstant, DownloadConst.kPriorityInstant);
        job.SetAutoRecover(true);
        InstantJob = job;
    }

    /// <summary>
    /// Makes "_prepatch" (not-done files matching <paramref name="prepatchPattern"/>), "_patch" and
    /// "_nonnewbie". The current list is walked in order with a running size sum over all its entries;
    /// with <see cref="DownloadConst.OnlyNewbieRes"/> on, the entry that takes the sum past the version
    /// table's newbie size and every later one go to "_nonnewbie", the others to "_patch". Files the lazy
    /// pattern matches are left to on-demand fetching.
    /// </summary>
    public static void PreparePatchJobs(PatchVersionFields? version, string? prepatchPattern, string? lazyPattern)
    {
        Regex? lazy = string.IsNullOrEmpty(lazyPattern) ? null : new Regex(lazyPattern, RegexOptions.CultureInvariant);
        DocDownloadManager manager = DocDownloadManager.Instance;
        DownloadJob prePatch = manager.CreateJob(DownloadConst.kGroupPrePatch, DownloadConst.kPriorityPatch);
        manager.FillJobWithRegex(prePatch, false, prepatchPattern, null);
        prePatchJob = prePatch;
        DownloadJob patch = manager.CreateJob(DownloadConst.kGroupPatch, DownloadConst.kPriorityPatch);
        DownloadJob nonNewbie = manager.CreateJob(DownloadConst.kGroupNonNewbie, DownloadConst.kPriorityNonNewbie);
        nonNewbie.SetAutoRecover(true);
        patchJob = patch;
        nonNewbieJob = nonNewbie;
        // 64-bit: a newbie size of 2048 MiB or more must not wrap around.
        long limit = (version?.newbieSize ?? 0) * BytesPerMB;
        PatchInfo? list = DownloadServices.Patch.CurrentList;
        if (list == null)
            return;
        DownloadJob target = patch;
        long sum = 0;
        foreach (string name in list.fileList)
        {
            PatchInfoItem? item = list.GetItem(name);
            sum = checked(sum + Math.Max(0, item?.size ?? 0));
            ResFileInfo? file = manager.docCollection.GetFileInfo(name);
            if (file == null)
                continue;
            if (DownloadConst.OnlyNewbieRes && sum > limit)
                target = nonNewbie;
            if (!file.isDone && (lazy == null || !lazy.IsMatch(name)))
                target.AddRequest(file);
        }
    }

    /// <summary>Disposes "_prepatch" and "_patch"; "_instant" and "_nonnewbie" stay.</summary>
    public static void DisposePatchJobs()
    {
        DocDownloadManager manager = DocDownloadManager.Instance;
        if (prePatchJob != null)
            manager.DisposeJob(prePatchJob);
        if (patchJob != null)
            manager.DisposeJob(patchJob);
        prePatchJob = null;
        patchJob = null;
    }

    private static void ResetStatics()
    {
        InstantJob = null;
        prePatchJob = null;
        patchJob = null;
        nonNewbieJob = null;
    }
}
