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
