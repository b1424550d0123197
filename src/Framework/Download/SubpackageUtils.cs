using Brisle.Binding;

namespace Framework.Download;

/// <summary>
/// The scripts' handle on the background download ("_nonnewbie"): progress, pause and resume, jobs by
/// pattern and the download tunables. Queries answer as for a finished, empty job while there is no
/// background job. Main thread.
/// </summary>
[LuaBind]
public static class SubpackageUtils
{
    private static DownloadJob? Background => GameDownloadJob.nonNewbieJob;

    /// <summary>The background job's progress; 1 without a job.</summary>
    public static float GetProgress() => Background?.progress ?? 1f;

    /// <summary>The background job's total MB; 0 without a job.</summary>
    public static float GetSizeTotalMB() => Background?.sizeTotalMB ?? 0f;

    /// <summary>The background job's MB left; 0 without a job.</summary>
    public static float GetSizeLeftMB() => Background?.sizeLeftMB ?? 0f;

    /// <summary>The background job's finished-plus-in-flight MB; 0 without a job.</summary>
    public static float GetSizeDoneMB() => Background?.sizeDoneMB ?? 0f;

    /// <summary>The background job's file count; 0 without a job.</summary>
    public static long GetTotalCount() => Background?.totalCount ?? 0;

    /// <summary>The background job's finished file count; 0 without a job.</summary>
    public static long GetDoneCount() => Background?.succCount ?? 0;

    /// <summary>Always 0.</summary>
    public static float GetSizeSameMB() => 0f;

    /// <summary>Stops the background job.</summary>
    public static void PauseBackground() => Background?.Stop();

    /// <summary>Starts the background job again.</summary>
    public static void ResumeBackground() => Background?.Start();

    /// <summary>The background job is registered with the document manager.</summary>
    public static bool IsDownloadingByUser() =>
        Background is { } job && DocDownloadManager.Instance.IsJobRegistered(job);

    /// <summary>A job of the document manager filled with the patch-folder files the patterns select.</summary>
    public static DownloadJob CreateJob(string name, int priority, bool includeDone, string? include, string? exclude)
    {
        DocDownloadManager manager = DocDownloadManager.Instance;
        DownloadJob job = manager.CreateJob(name, priority);
        manager.FillJobWithRegex(job, includeDone, include, exclude);
        return job;
    }

    /// <summary>Disposes the document manager's job of that name.</summary>
    public static void DisposeJob(string name) => DocDownloadManager.Instance.DisposeJob(name);

    /// <summary>The document manager's job of that name, or nil.</summary>
    public static DownloadJob? GetJob(string name) => DocDownloadManager.Instance.GetJobByName(name);

    /// <summary>Sets <see cref="DownloadConst.TimeoutEstimateSpeed"/> (bytes per second).</summary>
    public static void SetTimeoutEstimateSpeed(int bytesPerSecond) => DownloadConst.TimeoutEstimateSpeed = bytesPerSecond;

    /// <summary>Sets <see cref="DownloadConst.ConcurrentBackground"/>.</summary>
    public static void SetConcurrentBackground(int count) => DownloadConst.ConcurrentBackground = count;

    /// <summary>Sets <see cref="DownloadConst.ConcurrentBoost"/>.</summary>
    public static void SetConcurrentBoost(int count) => DownloadConst.ConcurrentBoost = count;

    /// <summary>Sets <see cref="DownloadConst.UseAsyncMD5"/>.</summary>
    public static void SetMD5Async(bool useAsync) => DownloadConst.UseAsyncMD5 = useAsync;

    /// <summary>No effect.</summary>
    public static void ClearDownloadItemDoneDict()
    {
    }

    /// <summary>No effect.</summary>
    public static void SetRecordOrder(int order)
    {
    }

    /// <summary>No effect.</summary>
    public static void DownloadForeground()
    {
    }

    /// <summary>No effect.</summary>
    public static void DownloadBackground()
    {
    }
}
