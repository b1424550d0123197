using System.Collections;
using System.Globalization;
using Framework.Download;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Patch;

// The questions of the download step: an unreachable server, and a job that ended with failed files.
public static partial class Patcher
{
    // Being subscribed is what counts: the downloader then leaves the question to RetryIfUnreachable.
    private static void OnServerUnreachableWhilePatching(string last)
    {
    }

    /// <summary>Leaves the unreachable-server question to the downloader's own box again.</summary>
    internal static void StopAskingAboutUnreachable()
    {
        Downloader? downloader = DownloadJobManager.GetDownloader();
        if (downloader != null)
            downloader.OnServerUnreachable -= OnServerUnreachableWhilePatching;
    }

    // The retry question after a job ended with failed files: a full disk is said as such, with the space needed.
    private static IEnumerator AskToRetryFailedJob(DownloadJob job, int writeFailuresBefore)
    {
        Downloader? downloader = DownloadJobManager.GetDownloader();
        if (downloader == null || downloader.writeFailureCount <= writeFailuresBefore)
        {
            EngineLog.Log($"PATCH: the patch download ended with {job.failedCount} failed files; asking to retry");
            yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("retryPatchTitle", ""), GetPatchText("retryPatch", ""));
            yield break;
        }
        long needed = Math.Max(0, job.sizeLeft);
        long free = PatchFolderFreeBytes();
        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
            $"PATCH: the patch download ended with {job.failedCount} failed files: the device is out of space ({needed} bytes still to download, {(free < 0 ? "unknown" : free.ToString(CultureInfo.InvariantCulture))} bytes free); asking to retry"));
        yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("diskFullTitle", DiskFullTitle), DiskFullText(needed, free));
    }

    private const string DiskFullTitle = "Not enough space";
    private const string DiskFullFormat = "The update needs {0} MB of free space; {1} MB are free. Free some space, then try again.";

    /// <summary>The full-disk question: the patch text "diskFull" with the megabytes needed and free filled in.</summary>
    public static string DiskFullText(long neededBytes, long freeBytes)
    {
        string free = freeBytes < 0 ? "?" : FormatSizeMB(freeBytes);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, GetPatchText("diskFull", DiskFullFormat), FormatSizeMB(neededBytes), free);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, DiskFullFormat, FormatSizeMB(neededBytes), free);
        }
    }

    // Free bytes on the drive of the patch folder; -1 when the system cannot tell.
    private static long PatchFolderFreeBytes()
    {
        try
        {
            string? dir = PathUtils.GetDir(ProviderType.Patch);
            return string.IsNullOrEmpty(dir) ? -1 : new DriveInfo(Path.GetFullPath(dir)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    // When the downloader has stopped for an unreachable server: the retry dialog, then every file again.
    private static IEnumerator RetryIfUnreachable(DownloadJob job)
    {
        Downloader? downloader = DownloadJobManager.GetDownloader();
        if (downloader == null || !downloader.isServerUnreachable)
            yield break;
        EngineLog.Log("PATCH: the server cannot be reached; asking to retry");
        yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("retryPatchTitle", ""), GetPatchText("retryPatch", ""));
        downloader.ResumeScheduling();
        job.Restart();
    }
}
