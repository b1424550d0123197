using System.Collections;
using System.Text;
using Framework.Localization;
using Framework.Lua;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.SDK;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework;

// The bundle-mode start-up chain. Until the hot update is built, the chain runs the steps that
// need only the package (its file list and version table, the base assets, the file table and the
// script host) and passes the patch steps' call sites, which are no-ops (Steward.PatchSteps.cs).
public sealed partial class Steward
{
    /// <summary>The package's own file list.</summary>
    public const string PackageFileListName = "patch_info";

    /// <summary>The version table shipped in the package.</summary>
    public const string PackageVersionTableName = "patch_version";

    private PatchInfo? packageFileList;

    /// <summary>The package's version table as the last start read it (row 1 holds the values), or null.</summary>
    public KTabFile? PackageVersionTable { get; private set; }

    private IEnumerator CoBundleChain()
    {
        EngineLog.Log(
            "Steward: hot update is not built yet, so patching is skipped and the game starts from the package in " +
            PathUtils.GetDir(ProviderType.App));
        startUpFailed = false;
        // Nothing has checked the patch folder, so lookups made before the file table is built leave it out.
        PathUtils.ignoreDocMode = true;

        yield return TryUntilSucc(StepPackageFileList, InitAppPatchVersionAndInfo, 3);
        if (startUpFailed)
            yield break;
        InitOBB();
        CheckNewInstall();
        yield return TryUntilSucc(StepBaseAssets, ReloadBaseAssets, 1);
        if (startUpFailed)
            yield break;
        HandleOldSubpackageStart();
        if (startUpFlag)
        {
            SallowSDK.LogConversionEvent(KeyEvent.SPLASH_START);
            ShowSplash();
        }
        ShowPatchBackground();
        SallowSDK.LogConversionEvent(KeyEvent.SPLASH_END);
        ReadPatchTxtTabFile();
        CheckPermissionOnGameStart();
        PreprocessPatch();
        OnCheckHeadConfig();
        SallowSDK.LogConversionEvent(KeyEvent.HEADCODE);
        ProcessPatchVersion();
        ProcessPatchInfo();
        HandleOldSubpackageEnd();
        PathUtils.InitSrc(packageFileList!);
        PathUtils.ignoreDocMode = false;
        ProcessDownloadManager();
        PrepareSubpackage();
        if (HeadLuaEnabled())
            yield return StartTask(LuaModule.Instance.RunHeadLua());
        LuaModule.Instance.PreInit();
        PreparePatchJobs();
        DoDownloadPatch();
        ProcessProto();
        ReloadBaseAssetsAfterPatch();
        UpdatePkgVerDoc();
        HidePatchBackground();
        yield return StartTask(CoStart());
        if (startUpFailed)
            yield break;
        startUpFlag = false;
    }

    // Step "20": the package's own file list goes to the package store, and its version table is read.
    private void InitAppPatchVersionAndInfo()
    {
        byte[] listBytes;
        byte[] versionBytes;
        try
        {
            listBytes = PathUtils.LoadBytes(PackageFileListName, ProviderType.App);
            versionBytes = PathUtils.LoadBytes(PackageVersionTableName, ProviderType.App);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetStepError($"the package under {PathUtils.GetDir(ProviderType.App)} could not be read: {e.Message}");
            return;
        }
        KTabFile table = KTabFile.LoadFromString(Encoding.UTF8.GetString(versionBytes));
        if (!table.LoadSucc || table.GetHeight() < 1)
        {
            SetStepError($"the package's version table \"{PackageVersionTableName}\" has no row of values");
            return;
        }
        PatchInfo? list;
        try
        {
            list = PatchInfo.Parse(listBytes, PackageFileListName);
        }
        catch (InvalidDataException e)
        {
            SetStepError($"the package's file list \"{PackageFileListName}\" is neither text nor GZip: {e.Message}");
            return;
        }
        if (list == null)
        {
            SetStepError($"the package's file list \"{PackageFileListName}\" is not a valid list");
            return;
        }
        PathUtils.InitWithPatchInfo(ProviderType.App, list);
        packageFileList = list;
        PackageVersionTable = table;
    }

    // Step "31": the bundle manifest with the pack info, then the translation table.
    private void ReloadBaseAssets()
    {
        AssetLoader.PreLoadManifest(true);
        if (!AssetLoader.isManifestLoaded)
        {
            SetStepError($"the bundle manifest \"{ResourceModule.BuildPlatformName.ToLowerInvariant()}\" did not load");
            return;
        }
        LocalizationManager.Instance.InitTranslateDic(true);
    }
}
