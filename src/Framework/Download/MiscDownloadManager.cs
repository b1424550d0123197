namespace Framework.Download;

/// <summary>
/// A short-lived manager with one job, "Misc", for one-off files fetched by their relative name under
/// each mirror base (the compressed full file list). Its creator disposes it when the job is done.
/// </summary>
public sealed class MiscDownloadManager : DownloadJobManager
{
    public const string JobName = "Misc";

    /// <summary>A live manager over <paramref name="urls"/> with an empty, not auto-recovering job.</summary>
    public MiscDownloadManager(string[] urls)
    {
        Init(false, urls);
        job = CreateJob(JobName, DownloadConst.kPriorityPatch);
        job.SetAutoRecover(false);
    }

    /// <summary>The manager's one job.</summary>
    public DownloadJob job { get; }
}
