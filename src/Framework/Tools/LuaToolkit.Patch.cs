using Brisle;
using Framework.Network;
using Framework.Patch;

namespace Framework.Tools;

// The toolkit members that reach the patch state.
public static partial class LuaToolkit
{
    /// <summary>Whether the developer intranet patch server is forced.</summary>
    public static bool IsForceIntranet() => PatchVersion.forceIntranet;

    /// <summary>The version table in force on the device, or null before the start-up loaded it.</summary>
    public static PatchVersion? GetLocalPatchVersion() => Patcher.LocalPatchVersion;

    /// <summary>The local resource version: in bundle mode the local table's <c>lcr</c> (0 without one), otherwise 500000.</summary>
    public static int GetLocalPatchVersionLCR() =>
        GameConfig.IsLoadFromBundle ? Patcher.GetLocalPatchVersionLCR() : GameConfig.EditorGameVersion;

    /// <summary>The package's version table (loaded on first use).</summary>
    public static PatchVersion GetPkgPatchVersion() => Patcher.PkgPatchVersion;

    /// <summary>Stores the server mark and saves it at once.</summary>
    public static void SetAndSaveSvrMark(string? mark) => Patcher.SetAndSaveSvrMark(mark);

    /// <summary>The current server mark.</summary>
    public static string GetSvrMark() => Patcher.PatchSvrMark ?? "";

    /// <summary>The current patch postfix, "" when none.</summary>
    public static string GetPatchPostfix() => Patcher.PatchPostfix ?? "";

    /// <summary>The current special mark, "" when none.</summary>
    public static string GetPatchSPMark() => Patcher.PatchSPMark ?? "";

    /// <summary>
    /// Fetches the server version table of <paramref name="mark"/> as a task on the boot component and
    /// calls <paramref name="function"/> once with (mark, table or nil); the function is released after
    /// its call. A table fetched within <paramref name="refreshSec"/> seconds comes from the cache.
    /// </summary>
    /// <exception cref="InvalidOperationException">No boot component exists to run the fetch.</exception>
    public static void GetPatchVersionForLua(string? mark, float refreshSec, LuaFunction? function, int retries = 0)
    {
        Steward steward = Steward.Instance
            ?? throw new InvalidOperationException("LuaToolkit.GetPatchVersionForLua: no boot component runs; the fetch cannot start");
        steward.StartTask(PatchUtils.GetPatchVersionWithCallback(mark, refreshSec,
            table => ScriptCall.CallOnce(function, "PATCH", mark, table), retries));
    }

    /// <summary>The package's resource size (its list plus the expansion-file list) in MiB.</summary>
    public static float GetPkgResSizeMB() => Patcher.GetPkgResSize() / 1048576f;
}
