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

// The steps of the bundle-mode start-up that bring the package, the patch folder and the server
// version together, in the order the boot component's chain runs them. A step fails by setting the
// patch error flag; the fetch loops never give up on their own and ask the player instead.
public static partial class Patcher
{
    /// <summary>The patch event of a local version table that could not be read.</summary>
    public const string LocalPatchVersionEvent = "local_patch_version";

    /// <summary>The patch event of a list and version that could not be saved.</summary>
    public const string UpdateInfoErrorEvent = "update_info_error";

    /// <summary>The patch event of expansion files the package uses but the device does not hold.</summary>
    public const string NoObbEvent = "no_obb";

    /// <summary>Bundle extension of the font loaders the preparation keeps.</summary>
    public const string FontBundleSuffix = ".otf.k";

    private const float RetryPauseSec = 3f;
    private const double BytesPerMB = 1024.0 * 1024.0;

    /// <summary>Whether the player agreed to the start-up download (or it needed no question).</summary>
    public static bool IsDownloadConfirmed => s_downloadConfirmed;

    // ---- 1. package table and list ----

    /// <summary>
    /// Step "20": the package's "patch_info" becomes the package list and the package provider's list;
    /// the package table is loaded. A missing list or table sets the patch error.
    /// </summary>
    public static IEnumerator InitAppPatchVersionAndInfo()
    {
        string dir = PathUtils.GetDir(ProviderType.App);
        PatchInfo? list = null;
        string reason = "it is not a valid list";
        try
        {
            list = PatchInfo.Parse(PathUtils.LoadBytes(FilesTxt, ProviderType.App), FilesTxt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            reason = e.Message;
        }
        if (list == null)
        {
            // Without its list the package serves nothing; its table is read once the list is there.
            EngineLog.Warning($"PATCH: start-up step \"{PatchHelper.step}\" failed: the package's file list \"{FilesTxt}\" under {dir} could not be read: {reason}");
            SetPatchError();
        }
        else
        {
            appPatchInfo = list;
            PathUtils.InitWithPatchInfo(ProviderType.App, list);
            LoadPkgPatchVersion();
        }
        yield return null;
    }

    // ---- 2. expansion files ----

    /// <summary>Step "21": opens the expansion files the package table announces and takes their lists. Never fails.</summary>
    public static IEnumerator InitOBB()
    {
        if (PkgPatchVersion.obb <= 0)
            yield break;
        OBB obb = OBB.Instance;
        obb.Init();
        yield return new WaitSeconds(0.5f);
        SallowSDK.LogConversionEvent(KeyEvent.OBB_INIT);
        obb.SetupSource();
        PathUtils.InitOBBProvider();
        foreach (bool isMain in new[] { true, false })
        {
            using Gorsel.Engine.Networking.WebRequest? request = obb.LoadInfoFromOBB(isMain);
            if (request == null)
                continue;
            request.Send();
            while (!request.IsDone)
                yield return null;
            byte[]? body = PatchHelper.GetBytes(request);
            PatchInfo? list = null;
            try
            {
                list = body == null ? null : PatchInfo.Parse(body, OBBFiles);
            }
            catch (InvalidDataException e)
            {
                EngineLog.Warning($"PATCH: the expansion file's \"{OBBFiles}\" is neither text nor GZip: {e.Message}");
            }
            if (list == null)
                continue;
            obbPatchInfo = list;
            PathUtils.InitWithPatchInfo(isMain ? ProviderType.OBBMain : ProviderType.OBBPatch, list);
            yield return obb.SyncExtFiles(isMain);
        }
        if (!obb.IsOBBExist())
            SallowSDK.LogPatchEvent(NoObbEvent, obb.obbFileFullPathPatch ?? "");
    }

    // ---- 3. new install ----

    /// <summary>
    /// Step "10": a new install, or a bundle file that failed to open since the process started, marks
    /// the patch folder not intact and resets the patch storage, so the file check hashes every file
    /// again. Never fails.
    /// </summary>
    public static IEnumerator CheckNewInstall()
    {
        int damaged = AssetBundleUtils.GetErrorBundleSinceStart();
        if (IsNewInstall() || damaged > 0)
        {
            if (damaged > 0)
                EngineLog.Log($"PATCH: {damaged} bundle files failed to open since start; every patch-folder file is checked again");
            SetPatchIntegrity(false);
            yield return InitPatchStorage(false);
        }
        yield return null;
    }

    /// <summary>
    /// Makes resolution ignore the patch folder, switches patching on again (dropping the server mark
    /// when the special mark changed) and, with <paramref name="reloadBaseAssets"/>, reloads the base
    /// assets. No file is deleted: the file check looks at every file of the patch folder again.
    /// </summary>
    public static IEnumerator InitPatchStorage(bool reloadBaseAssets)
    {
        yield return null;
        PathUtils.ignoreDocMode = true;
        ResetSavedInfo();
        if (reloadBaseAssets)
            ReloadBaseAssets();
        yield return null;
    }

    // ---- 4 and 17. base assets ----

    /// <summary>Steps "31" and "70": the bundle manifest again, then the translation table; a manifest that does not load sets the patch error.</summary>
    public static void ReloadBaseAssets()
    {
        if (!GameConfig.IsLoadFromBundle)
            return;
        AssetLoader.PreLoadManifest(true);
        if (!AssetLoader.isManifestLoaded)
        {
            EngineLog.Error($"PATCH: the bundle manifest \"{ResourceModule.BuildPlatformName.ToLowerInvariant()}\" did not load");
            SetPatchError();
            return;
        }
        LocalizationManager.Instance.InitTranslateDic(true);
    }

    // ---- 7. preparation ----

    /// <summary>
    /// Step "30": the hidden-channel postfix, the patch canvas, the loaders given up (fonts stay) and
    /// the local version table. An unreadable local table asks the player, resets the patch storage
    /// and tries again, so the step never ends with the patch error set.
    /// </summary>
    public static IEnumerator PreprocessPatch()
    {
        PatchPostfix = GetPostfix() ?? "";
        PatcherCanvas.SetCanvasMode(PatchCanvasType.PrePatch);
        PatcherCanvas.ShowNotice(GetPatchText("checkingUpdate", ""));
        SallowSDK.LogConversionEvent(KeyEvent.CREATE_PATCH_UI);
        ResetPatchError();
        UnloadAssets();
        while (true)
        {
            LoadLocalPatchVersion();
            if (!PatchError)
                break;
            ResetPatchError();
            SallowSDK.LogPatchEvent(LocalPatchVersionEvent);
            yield return PatcherCanvas.WaitForConfirmOrQuit("Error", GetPatchText("fileCorrupt", ""));
            yield return InitPatchStorage(true);
        }
        PatcherCanvas.SetResVer(GetLocalPatchVersionLCR().ToString(CultureInfo.InvariantCulture));
        yield return null;
    }

    /// <summary>Disposes every loader but the fonts', without destroying clones.</summary>
    public static void UnloadAssets() => LoaderFactory.Instance.DisposeAllLoaders(false, FontBundleSuffix);

    /// <summary>
    /// The local table: unless the install is new, "patch_version" as resolution finds it; else, or when
    /// that does not parse, the package's copy written over the patch folder's. Without any table the
    /// patch error is set and an empty, invalid table stands.
    /// </summary>
    public static void LoadLocalPatchVersion()
    {
        PatchVersion? table = null;
        if (!IsNewInstall())
        {
            BytesLoader loader = LoaderFactory.LoadBytes(VersionTxt, LoaderMode.Sync);
            table = PatchVersion.Parse(loader.Bytes);
            LoaderFactory.ReleaseLoader(loader, true);
        }
        if (table == null)
        {
            try
            {
                byte[] bytes = PathUtils.LoadBytes(VersionTxt, ProviderType.App);
                table = PatchVersion.Parse(bytes);
                if (table != null)
                    WriteInPatchFolder(VersionTxt, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Log($"PATCH: the package's \"{VersionTxt}\" could not be taken as the local table: {e.Message}");
                table = null;
            }
        }
        if (table == null)
        {
            SetPatchError();
            EngineLog.Error("LocalPatchVersion Error");
            table = new PatchVersion();
        }
        localPatchVersion = table;
    }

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

    // ---- 16. protocol files ----

    /// <summary>
    /// Step "60": every ".pb" file of the file table ends up as a plain file in the patch folder: copied
    /// from the package or an expansion file, or fetched now when only the patch server has it.
    /// </summary>
    public static void ProcessProto()
    {
        var pending = new List<(string name, ResFileInfo info)>();
        PathUtils.ForeachFile((name, info) =>
        {
            if (name.EndsWith(".pb", StringComparison.Ordinal))
                pending.Add((name, info));
        });
        foreach (var (name, info) in pending)
        {
            try
            {
                switch (info.providerType)
                {
                    case ProviderType.App or ProviderType.OBBMain or ProviderType.OBBPatch:
                        CopyOnePb(name, info.providerType);
                        break;
                    case ProviderType.Patch:
                        if (info.isDone)
                            break;
                        ResourceServices.Subpackage.EnsureReadySync(name);
                        if (!info.isDone)
                            throw new IOException($"\"{name}\" could not be fetched from the patch server");
                        EngineLog.Log($"PATCH: the protocol file \"{name}\" was fetched from the patch server before the game start");
                        break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"PATCH: the protocol file \"{name}\" is not in the patch folder: {e.Message}");
                SetPatchError();
            }
        }
    }

    /// <summary>Writes the bytes of <paramref name="pbFileName"/> from <paramref name="provider"/> to its patch-folder path.</summary>
    public static void CopyOnePb(string pbFileName, ProviderType provider) =>
        WriteInPatchFolder(pbFileName, PathUtils.LoadBytes(pbFileName, provider));

    // ---- 18. package marker ----

    /// <summary>Writes the package's "package_version" into the patch folder: the marker of a completed install.</summary>
    public static void UpdatePkgVerDoc()
    {
        try
        {
            WriteInPatchFolder(PackageVersion, PathUtils.LoadBytes(PackageVersion, ProviderType.App));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"PATCH: the install marker \"{PackageVersion}\" could not be written: {e.Message}; the next start checks every file again");
        }
    }

    // ---- network ----

    /// <summary>
    /// While there is no network: the "noNetwork" dialog, then 3 seconds; <paramref name="onResume"/>
    /// runs once the network is back. Ends at once when the network is reachable.
    /// </summary>
    public static IEnumerator CheckWifi(Action? onResume)
    {
        while (!DownloadSetting.IsReachable())
        {
            yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("noNetworkTitle", ""), GetPatchText("noNetwork", ""));
            waitStartTick = Time.TimeSinceStart;
            yield return new WaitSeconds(RetryPauseSec);
            if (DownloadSetting.IsReachable())
                onResume?.Invoke();
        }
    }

    // A file of the patch folder written through a side file and renamed over the old one, so that an
    // error leaves the old file as it was.
    private static void WriteInPatchFolder(string name, byte[] bytes)
    {
        string path = PathUtils.GetFullPath(name, ProviderType.Patch)
            ?? throw new IOException("the patch folder is not set up");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ResourceNames.TempSuffix;
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    private static IEnumerator WaitForever()
    {
        while (true)
            yield return null;
    }
}
