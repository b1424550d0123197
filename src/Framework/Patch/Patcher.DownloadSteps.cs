using System.Collections;
using System.Globalization;
using System.Text;
using Framework.Download;
using Framework.Localization;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.SDK;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.Patch;

// The start-up steps that bring the patch folder up to the server's list: the file check and save, sub-packages
// and jobs, the download and its notice.
public static partial class Patcher
{
    // ---- 11. file check and save ----

    /// <summary>
    /// The patch-file download manager over the server list (MD5 file names, the file-server bases
    /// followed by "repo/"), then the check of every patch-folder file and the save of the list and
    /// version.
    /// </summary>
    public static IEnumerator ProcessDownloadManager()
    {
        PatchVersion? bases = svrPatchVersion ?? localPatchVersion;
        string[] urls = bases == null ? [] : bases.GetDownloadUrls().Select(b => b + MD5CollectionFolder + "/").ToArray();
        DocDownloadManager manager = DocDownloadManager.Instance;
        if (urls.Length > 0)
            manager.Init(true, urls);
        else
            EngineLog.Log("PATCH: no file server is known; patch-folder files can only be checked, not downloaded");
        manager.PrepareDownload(svrPatchInfo);
        PatcherCanvas.ShowProgress(true);
        yield return ClearDiffAndSavePatchInfo();
        yield return new WaitSeconds(0.3f);
        PatcherCanvas.ShowProgress(false);
        PatcherCanvas.ShowNotice(GetPatchText("startSubpkg", ""));
    }

    /// <summary>
    /// Marks the patch folder not intact, compares every listed patch-folder file by MD5 (through the
    /// cache of the last saved list when it can be trusted), deletes those that differ, then saves the
    /// list and version; only a completed save marks the folder intact again.
    /// </summary>
    public static IEnumerator ClearDiffAndSavePatchInfo()
    {
        Dictionary<string, string>? cache = _GetMD5Cache();
        SetPatchIntegrity(false);
        string prefix = GetPatchText("scanPatch", "");
        PatcherCanvas.ShowProgress(true);
        yield return DocDownloadManager.Instance.CheckSameFiles(DownloadCheckMethod.MD5, true,
            (done, all) => PatcherCanvas.UpdateProgress(done, all, string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", prefix, done, all)),
            cache);
        DownloadCollection checkedFiles = DocDownloadManager.Instance.docCollection;
        EngineLog.Log($"PATCH: patch-folder check: {checkedFiles.files.Count} listed files, {checkedFiles.lastCheckMD5Reads} hashed, " +
            $"{checkedFiles.lastCheckRemoved} missing or removed ({(cache == null ? "no MD5 cache" : "MD5 cache of the last saved list")})");
        PatcherCanvas.ShowProgress(false);
        UpdateInfoAndVersion();
    }

    /// <summary>
    /// Name → MD5 of the last saved list, only while the patch folder is marked intact, no damage was
    /// reported since (the damage count is read, and reset, only then) and the saved list parses.
    /// </summary>
    public static Dictionary<string, string>? _GetMD5Cache()
    {
        if (!GetPatchIntegrity() || IsPatchDamaged())
            return null;
        PatchInfo? saved = ReadSavedFullList();
        if (saved == null)
            return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in saved.fileList)
            map[name] = saved.GetItem(name)!.md5;
        return map;
    }

    /// <summary>
    /// Writes the server list as "patch_info_full" and the server table as "patch_version" into the
    /// patch folder (each through a side file, so a failed write leaves the old file), and parses the
    /// local table afresh. Success marks the folder intact; an error sends "update_info_error" and
    /// leaves it not intact.
    /// </summary>
    public static void UpdateInfoAndVersion()
    {
        try
        {
            if (svrPatchInfo == null || svrPatchVersion?.bytes == null)
                throw new InvalidOperationException("there is no server list or version table to save");
            WriteInPatchFolder(FilesTxtFull, Encoding.UTF8.GetBytes(svrPatchInfo.text ?? svrPatchInfo.Dump()));
            WriteInPatchFolder(VersionTxt, svrPatchVersion.bytes);
            localPatchVersion = PatchVersion.Parse(svrPatchVersion.bytes) ?? localPatchVersion;
            SetPatchIntegrity(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Log($"PATCH: the list and version could not be saved: {e.Message}; the patch folder stays unchecked");
            SallowSDK.LogPatchEvent(UpdateInfoErrorEvent, e.Message);
        }
    }

    // ---- 12 and 14. sub-packages and jobs ----

    /// <summary>The instant job and the on-demand file service.</summary>
    public static IEnumerator PrepareSubpackage()
    {
        GameDownloadJob.PrepareInstantJob();
        Subpackage.Instance.Init();
        yield return null;
    }

    /// <summary>The pre-patch, patch and non-newbie jobs from the local table.</summary>
    public static IEnumerator PreparePatchJobs()
    {
        GameDownloadJob.PreparePatchJobs(localPatchVersion, PrePatchPrefixLower, GetCurrentLazyRegex());
        yield return null;
    }

    // ---- 15. download ----

    /// <summary>
    /// The pre-patch job, then, after the player agreed where the size asks for it, the patch job; a
    /// failed job asks to retry and restarts. The game scripts start only after both succeeded.
    /// </summary>
    public static IEnumerator DoDownloadPatch()
    {
        // This step asks about an unreachable server itself (below), with its own retry dialog.
        Downloader? downloader = DownloadJobManager.GetDownloader();
        if (downloader != null)
        {
            downloader.OnServerUnreachable -= OnServerUnreachableWhilePatching;
            downloader.OnServerUnreachable += OnServerUnreachableWhilePatching;
        }
        DownloadJob? prePatch = GameDownloadJob.prePatchJob;
        if (prePatch != null && prePatch.totalCount > 0)
        {
            int writeFailures = downloader?.writeFailureCount ?? 0;
            prePatch.Restart();
            while (true)
            {
                while (!prePatch.isDone)
                {
                    yield return CheckWifi(null);
                    yield return RetryIfUnreachable(prePatch);
                    yield return null;
                }
                if (prePatch.isSucc)
                    break;
                yield return AskToRetryFailedJob(prePatch, writeFailures);
                writeFailures = downloader?.writeFailureCount ?? 0;
                prePatch.Restart();
            }
        }
        DownloadJob? patch = GameDownloadJob.patchJob;
        if (patch == null || patch.totalCount == 0)
        {
            GameDownloadJob.DisposePatchJobs();
            StopAskingAboutUnreachable();
            yield break;
        }
        PatcherCanvas.SetCanvasMode(PatchCanvasType.Patch);
        PatcherCanvas.SetResVer(GetLocalPatchVersionLCR().ToString(CultureInfo.InvariantCulture));
        PatcherCanvas.ShowNotice(GetPatchText("downloading", ""));
        OpenToDownloadNoticePatchUI(patch.sizeLeft);
        while (!s_downloadConfirmed)
            yield return null;
        SallowSDK.LogConversionEvent(KeyEvent.PATCH_START);
        int patchWriteFailures = downloader?.writeFailureCount ?? 0;
        patch.Restart();
        PatcherCanvas.ShowProgress(true);
        while (true)
        {
            while (!patch.isDone)
            {
                SetDownloadInfoText(patch.sizeDoneMB, patch.sizeTotalMB);
                yield return RetryIfUnreachable(patch);
                yield return null;
            }
            if (patch.isSucc)
                break;
            yield return AskToRetryFailedJob(patch, patchWriteFailures);
            patchWriteFailures = downloader?.writeFailureCount ?? 0;
            patch.Restart();
        }
        PatcherCanvas.ShowProgress(false);
        PatcherCanvas.UpdateProgress(1, 1, GetPatchText("loadingAsset", ""));
        SallowSDK.LogConversionEvent(KeyEvent.PATCH_FINISH);
        GameDownloadJob.DisposePatchJobs();
        StopAskingAboutUnreachable();
        yield return null;
    }

    /// <summary>
    /// Asks the player before a download of <paramref name="sizeBytes"/> unless the network's automatic
    /// limit covers it (sizes and limits compared as whole bytes); without a network it always asks.
    /// Accepting sets the confirmation flag; refusing stops the game.
    /// </summary>
    public static void OpenToDownloadNoticePatchUI(long sizeBytes)
    {
        s_downloadConfirmed = false;
        NetworkReachability network = DownloadSetting.GetNetworkReachability();
        bool auto = network switch
        {
            NetworkReachability.ReachableViaCarrierDataNetwork => sizeBytes <= DownloadConst.PatchAutoDownloadSizeData,
            NetworkReachability.ReachableViaLocalAreaNetwork => sizeBytes <= DownloadConst.PatchAutoDownloadSizeWIFI,
            _ => false,
        };
        if (network != NetworkReachability.NotReachable && Application.Platform == "Windows")
            auto = true;
        if (auto)
        {
            s_downloadConfirmed = true;
            return;
        }
        string size = FormatSizeMB(sizeBytes);
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, GetPatchText("newVersionformat", ""), size);
        }
        catch (FormatException)
        {
            text = "";
        }
        if (text.Length == 0)
            text = string.Format(CultureInfo.InvariantCulture, "{0}（{1}M）{2}", GetPatchText("newVersion", ""), size, GetPatchText("newVersionEnd", ""));
        SallowSDK.LogConversionEvent(KeyEvent.PATCH_SIZE, new Dictionary<string, object?> { ["patch_size"] = size });
        PatcherCanvas.CreateConfirmBox(GetPatchText("newVersionTitle", ""), text, GetPatchText("updateCostTip", ""),
            static () =>
            {
                SallowSDK.LogConversionEvent(KeyEvent.PATCH_CONFRIM);
                s_downloadConfirmed = true;
            },
            static () =>
            {
                SallowSDK.LogConversionEvent(KeyEvent.PATCH_CANCEL);
                Steward.Instance?.StopGame();
            });
    }

    /// <summary>Bytes as MB rounded to 3 decimals (halves to the even digit), at least 0.001.</summary>
    public static string FormatSizeMB(long sizeBytes)
    {
        double mb = Math.Max(0.001, Math.Round(sizeBytes / BytesPerMB, 3, MidpointRounding.ToEven));
        return mb.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>The download progress: done/total with "{0} ({1:0.0##}/{2:0.0##})MB" and "downloading".</summary>
    public static void SetDownloadInfoText(float doneSizeMB, float totalSizeMB) =>
        PatcherCanvas.UpdateProgress(doneSizeMB, totalSizeMB, string.Format(CultureInfo.InvariantCulture,
            "{0} ({1:0.0##}/{2:0.0##})MB", GetPatchText("downloading", ""), doneSizeMB, totalSizeMB));

    /// <summary>The checking progress: as <see cref="SetDownloadInfoText"/> with "downloadcanvas".</summary>
    public static void SetCheckingDownloadInfoText(float doneSizeMB, float totalSizeMB) =>
        PatcherCanvas.UpdateProgress(doneSizeMB, totalSizeMB, string.Format(CultureInfo.InvariantCulture,
            "{0} ({1:0.0##}/{2:0.0##})MB", GetPatchText("downloadcanvas", ""), doneSizeMB, totalSizeMB));
}
