using Gorsel.Engine.Core;

namespace Framework;

// The call sites of the hot update's steps in the bundle-mode chain. The hot update is not built
// yet, so each is a no-op and the chain goes on with the package as it is; the code of a step
// that runs under the retry wrapper is given in its comment.
public sealed partial class Steward
{
    // "21": expansion files, when the package's version table announces some.
    private void InitOBB()
    {
        if (PackageVersionTable != null && PackageVersionTable.GetInteger(1, "obb") > 0)
            EngineLog.Warning("Steward: the package's version table announces expansion files, which are read only once the hot update is built; their files are missing.");
    }

    // "10": a new install or damaged bundles reset the patch storage.
    private static void CheckNewInstall()
    {
    }

    private static void HandleOldSubpackageStart()
    {
    }

    private static void ShowSplash()
    {
    }

    // The patch background window, shown over the patch steps.
    private static void ShowPatchBackground()
    {
    }

    private static void HidePatchBackground()
    {
    }

    private static void ReadPatchTxtTabFile()
    {
    }

    private static void CheckPermissionOnGameStart()
    {
    }

    // "30": the patch canvas and the local version table.
    private static void PreprocessPatch()
    {
    }

    // Fetches the head configuration; without it the head script state does not run.
    private static void OnCheckHeadConfig()
    {
    }

    private static bool HeadLuaEnabled() => false;

    private static void ProcessPatchVersion()
    {
    }

    private static void ProcessPatchInfo()
    {
    }

    private static void HandleOldSubpackageEnd()
    {
    }

    private static void ProcessDownloadManager()
    {
    }

    private static void PrepareSubpackage()
    {
    }

    private static void PreparePatchJobs()
    {
    }

    private static void DoDownloadPatch()
    {
    }

    // "60": protocol files copied into the patch folder.
    private static void ProcessProto()
    {
    }

    // "70": the base assets again, after the patch changed them; without a patch those of "31" stand.
    private static void ReloadBaseAssetsAfterPatch()
    {
    }

    private static void UpdatePkgVerDoc()
    {
    }
}
