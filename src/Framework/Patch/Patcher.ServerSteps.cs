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

// The start-up steps that ask the server: the head configuration, the server's version table and its file list
// (with the cached list when the server has none).
public static partial class Patcher
{
    // ---- 8. head configuration ----

    /// <summary>Fetches the head configuration; when there is one, its switches apply. A failed fetch changes nothing.</summary>
    public static IEnumerator OnCheckHeadConfig()
    {
        s_headConfig = null;
        string url = PatchUtils.GetHeadConfigUrl();
        if (url.Length == 0)
        {
            // A package built without patch servers has nobody to ask: it runs on what it holds.
            EngineLog.Log("PATCH: the local version table names no version server; patching is off for this run");
            ForerunnerPatchEnable = false;
            yield break;
        }
        var result = new EngineUtils.Ref<HeadConfig>();
        yield return PatchUtils.GetHeadConfig(url, result);
        s_headConfig = result.Value;
        if (s_headConfig != null)
            TrySetHeadCodeConfig(s_headConfig);
    }

    /// <summary>Resolves <paramref name="config"/> with the package resource version and takes its "patch" and "spmark".</summary>
    public static void TrySetHeadCodeConfig(HeadConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.Resolve(OrigRvnInPkg);
        if (config.isPatchEnableExist)
            ForerunnerPatchEnable = config.patchEnable;
        if (config.isSpMarkExist)
            PatchSPMark = config.spMark ?? "";
    }

    // ---- 9. server version table ----

    /// <summary>
    /// The server version table (the local one while patching is off); the fetch asks to retry until
    /// it succeeds. A package too old for the server stops the game after its dialog, unless the
    /// publisher offers a store address, which is opened.
    /// </summary>
    public static IEnumerator ProcessPatchVersion()
    {
        if (!IsPatchEnabled())
        {
            svrPatchVersion = localPatchVersion;
            yield break;
        }
        while (true)
        {
            yield return _GetServerPatchVersion();
            if (!PatchError)
                break;
            ResetPatchError();
            EngineLog.Log($"PATCH: no version table for {DownloadConst.ShowPatchRetryConfirmBoxTime} s (code {PatchUtils.patchVersionRespCode}); asking to retry the version table");
            yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("retryPatchTitle", ""), GetPatchText("retryPatch", ""));
        }
        SallowSDK.LogConversionEvent(KeyEvent.PATCH_VERSION);
        if (PkgPatchVersion.engineRvn >= svrPatchVersion!.minEngineRvn)
            yield break;
        SallowSDK.LogConversionEvent(KeyEvent.FORCE_UPDATA);
        string url = SallowSDK.GetUserValue("download_app_url");
        EngineLog.Log($"PATCH: the package's engine version {PkgPatchVersion.engineRvn} is below the server's minimum {svrPatchVersion.minEngineRvn}");
        if (string.IsNullOrEmpty(url))
        {
            yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("oldEngineTitle", ""), GetPatchText("oldEngine", ""));
            Steward.Instance?.StopGame();
            yield return WaitForever();
        }
        yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("oldEngineTitle", ""), GetPatchText("oldEngineDownload", ""));
        Application.OpenUrl(url);
    }

    /// <summary>
    /// Fetches the server version table, retrying every 3 seconds with the retry notice; after 0.75 of
    /// <see cref="DownloadConst.ShowPatchRetryConfirmBoxTime"/> the stored server mark is left out, and
    /// after all of it the patch error is set.
    /// </summary>
    public static IEnumerator _GetServerPatchVersion()
    {
        svrPatchVersion = null;
        waitStartTick = Time.TimeSinceStart;
        yield return CheckWifi(null);
        var result = new EngineUtils.Ref<PatchVersion>();
        while (true)
        {
            float waited = Time.TimeSinceStart - waitStartTick;
            string mark = waited > 0.75f * DownloadConst.ShowPatchRetryConfirmBoxTime ? DefaultSvrMark : PatchSvrMark;
            string? url = PatchUtils.GetPatchVersionUrl(mark, patchVersionRetryTimes);
            PatcherCanvas.ShowNotice(GetPatchText("patchVersion", ""));
            int tryNumber = patchVersionRetryTimes++;
            yield return PatchUtils.GetPatchVersion(url, 10f, result, tryNumber);
            if (result.Value != null)
            {
                svrPatchVersion = result.Value;
                yield break;
            }
            PatcherCanvas.ShowNotice(string.Format(CultureInfo.InvariantCulture, "code:{0} {1}",
                PatchUtils.patchVersionRespCode, GetPatchText("patchVersionRetry", "")));
            yield return new WaitSeconds(RetryPauseSec);
            if (Time.TimeSinceStart - waitStartTick >= DownloadConst.ShowPatchRetryConfirmBoxTime)
                break;
            yield return CheckWifi(null);
        }
        SetPatchError();
    }

    // ---- 10. server file list ----

    /// <summary>
    /// The server list: with patching off the saved or the package's; else the cached compressed list
    /// when it still matches the server table, else a download that asks to retry until it succeeds. A
    /// server version below the package's stops the game after its dialog.
    /// </summary>
    public static IEnumerator ProcessPatchInfo()
    {
        if (!IsPatchEnabled())
        {
            svrPatchInfo = GetPatchInfoFullWhenNoPatch();
            yield break;
        }
        svrPatchInfo = null;
        int svrLcr = svrPatchVersion?.lcr ?? 0;
        PatcherCanvas.ShowNotice("Patch:" + svrLcr.ToString(CultureInfo.InvariantCulture));
        if (svrLcr < OrigRvnInPkg)
        {
            EngineLog.Log($"PATCH: the server's resource version {svrLcr} is below the package's {OrigRvnInPkg}; the game stops");
            yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("alphaVersionTip", ""), GetPatchText("alphaVersion", ""));
            Steward.Instance?.StopGame();
            yield return WaitForever();
        }
        ResetPatchError();
        TryUsePatchInfoCache();
        if (svrPatchInfo == null)
        {
            ResetPatchError();
            yield return _GetServerPatchInfo();
            while (PatchError)
            {
                EngineLog.Log($"PATCH: no server list for {DownloadConst.ShowPatchRetryConfirmBoxTime} s (code {PatchUtils.patchInfoRespCode}); asking to retry the list");
                yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("retryPatchTitle", ""), GetPatchText("retryPatch", ""));
                ResetPatchError();
                yield return _GetServerPatchInfo();
            }
        }
        SallowSDK.AddUserData(
            "{\"patch_version\":\"" + svrLcr.ToString(CultureInfo.InvariantCulture) +
            "\",\"engine_version\":\"" + PkgPatchVersion.engineRvn.ToString(CultureInfo.InvariantCulture) + "\"}");
        SallowSDK.LogConversionEvent(KeyEvent.PATCH_INFO);
    }

    /// <summary>The cached "patch_info_full_zip" as the server list when it still matches the server table.</summary>
    public static void TryUsePatchInfoCache()
    {
        byte[]? bytes = PatchUtils.TryGetLocalPatchInfo(svrPatchVersion);
        if (bytes == null)
            return;
        try
        {
            svrPatchInfo = PatchListReader.Read(bytes, "the cached server list", PatchListReader.EntryLimit);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Log($"PATCH: the cached server list is not taken: {e.Message}");
            svrPatchInfo = null;
        }
    }

    /// <summary>Downloads the server list, retrying every 3 seconds for <see cref="DownloadConst.ShowPatchRetryConfirmBoxTime"/>, then sets the patch error.</summary>
    public static IEnumerator _GetServerPatchInfo()
    {
        svrPatchInfo = null;
        waitStartTick = Time.TimeSinceStart;
        int svrLcr = svrPatchVersion?.lcr ?? 0;
        PatchVersion? remote = PatchUtils.GetRemotePatchVersion();
        string[] bases = remote == null
            ? []
            : remote.GetDownloadUrls().Select(b => b + remote.versionPath + "/" + ResourceModule.BundlesPathRelative).ToArray();
        var result = new EngineUtils.Ref<PatchInfo>();
        while (true)
        {
            yield return CheckWifi(null);
            PatcherCanvas.ShowNotice(string.Format(CultureInfo.InvariantCulture, "{0} {1}", svrLcr, GetPatchText("patchInfo", "")));
            if (remote != null && bases.Length > 0)
                yield return PatchUtils.GetPatchInfo(bases, remote, result);
            if (result.Value != null)
            {
                svrPatchInfo = result.Value;
                yield break;
            }
            PatcherCanvas.ShowNotice(string.Format(CultureInfo.InvariantCulture, "{0} Code:{1}  {2}",
                svrLcr, PatchUtils.patchInfoRespCode, GetPatchText("patchInfoRetry", "")));
            yield return new WaitSeconds(RetryPauseSec);
            if (Time.TimeSinceStart - waitStartTick >= DownloadConst.ShowPatchRetryConfirmBoxTime)
                break;
        }
        SetPatchError();
    }

    /// <summary>The patch folder's "patch_info_full" when it exists and parses, else the package list.</summary>
    public static PatchInfo? GetPatchInfoFullWhenNoPatch() => ReadSavedFullList() ?? appPatchInfo;

    private static PatchInfo? ReadSavedFullList()
    {
        string? path = PathUtils.GetFullPath(FilesTxtFull, ProviderType.Patch);
        if (path == null || !File.Exists(path))
            return null;
        try
        {
            return PatchInfo.Parse(File.ReadAllBytes(path), FilesTxtFull);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Log($"PATCH: the saved list {path} is not taken: {e.Message}");
            return null;
        }
    }
}
