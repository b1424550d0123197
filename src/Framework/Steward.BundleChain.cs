using System.Collections;
using Framework.Download;
using Framework.Lua;
using Framework.Patch;
using Framework.Resource;
using Framework.SDK;
using Gorsel.Engine.Core;

namespace Framework;

// The bundle-mode start-up chain: the package's list and table, the expansion files, the new-install
// check, the base assets, the patch canvas and local table, the head configuration, the server
// version and list, the check of the patch folder, the download of what changed, the protocol files
// and the base assets again; the scripts start only after all of it succeeded. Coded steps run under
// the patch retry wrapper (PatchHelper.TryUntilSucc) with their retry counts.
public sealed partial class Steward
{
    /// <summary>The package's own file list.</summary>
    public const string PackageFileListName = Patcher.FilesTxt;

    /// <summary>The version table shipped in the package.</summary>
    public const string PackageVersionTableName = Patcher.VersionTxt;

    // Set by a step that stopped the start; the chain ends there even when the game had stopped before.
    private bool startUpFailed;

    /// <summary>The code of the coded start-up step that ran last, or "" before the first.</summary>
    public string CurrentStep => PatchHelper.step;

    private IEnumerator CoBundleChain()
    {
        startUpFailed = false;
        // Nothing has checked the patch folder, so lookups made before the file table is built leave it out.
        PathUtils.ignoreDocMode = true;
        ResourceServices.Notices = new PatcherNotices();

        yield return PatchHelper.TryUntilSucc("20", Patcher.InitAppPatchVersionAndInfo, 3);
        yield return PatchHelper.TryUntilSucc("21", Patcher.InitOBB, 3);
        yield return PatchHelper.TryUntilSucc("10", Patcher.CheckNewInstall, 3);
        yield return PatchHelper.TryUntilSucc("31", Patcher.ReloadBaseAssets, 1);
        PatchUtils.HandleOldSubpackageStart();
        if (startUpFlag)
        {
            SallowSDK.LogConversionEvent(KeyEvent.SPLASH_START);
            yield return SplashScreen.ShowSplash();
        }
        PatchHelper.SetBackgroundVisible(true);
        SallowSDK.LogConversionEvent(KeyEvent.SPLASH_END);
        Patcher.ReadPatchTxtTabFile();
        yield return new PermissionChecker().CheckPermissionOnGameStart();
        yield return PatchHelper.TryUntilSucc("30", Patcher.PreprocessPatch, 1);
        yield return Patcher.OnCheckHeadConfig();
        SallowSDK.LogConversionEvent(KeyEvent.HEADCODE);
        yield return Patcher.ProcessPatchVersion();
        DownloadMonitor.DecideLogEnabled();
        yield return Patcher.ProcessPatchInfo();
        PatchUtils.HandleOldSubpackageEnd();
        PatchInfo? current = Patcher.GetCurrentPatchInfo();
        if (current == null)
        {
            FailStart("no file list is in force after the list step");
            yield break;
        }
        PathUtils.InitSrc(current);
        PathUtils.ignoreDocMode = false;
        yield return Patcher.ProcessDownloadManager();
        yield return Patcher.PrepareSubpackage();
        if (Patcher.headConfig is { headLuaEnabled: true })
            yield return StartTask(LuaModule.Instance.RunHeadLua());
        LuaModule.Instance.PreInit();
        yield return Patcher.PreparePatchJobs();
        yield return Patcher.DoDownloadPatch();
        yield return PatchHelper.TryUntilSucc("60", Patcher.ProcessProto, 1);
        yield return PatchHelper.TryUntilSucc("70", Patcher.ReloadBaseAssets, 0);
        if (Patcher.IsNewInstall())
            Patcher.UpdatePkgVerDoc();
        PatchHelper.SetBackgroundVisible(false);
        yield return StartTask(CoStart());
        // The patch canvas stands until the game has started; the game's own screens take over.
        PatcherCanvas.Close();
        if (startUpFailed)
            yield break;
        startUpFlag = false;
    }

    /// <summary>
    /// Ends a start whose step <paramref name="step"/> used up its tries again after the reload its
    /// first fatal failure caused: one error line, the start-failure exit code, the game's stop.
    /// </summary>
    internal void StopAfterFatalStep(string step) =>
        FailStart($"start-up step \"{step}\" failed through all its tries again after a reload");
}
