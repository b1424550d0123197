using System.Text;
using System.Text.RegularExpressions;
using Framework.Download;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Patch;

/// <summary>
/// The patch state of the running process: the package, local and server version tables and lists,
/// the head configuration, the marks and switches, the preferences that carry patch decisions from one
/// run to the next, the patch error flag of the running step, and the patch texts. Static; main thread.
/// </summary>
public static partial class Patcher
{
    public const string HeadConfig = "head_config";
    public const string FilesTxt = ResourceNames.ListFile;
    public const string FilesTxtFull = ResourceNames.FullListFile;
    public const string FilesTxtFullZip = ResourceNames.FullListZipFile;
    public const string OBBFiles = "obb_info";
    public const string VersionTxt = ResourceNames.PatchVersionFile;
    public const string PackageVersion = ResourceNames.PackageVersionFile;
    public const string MD5CollectionFolder = ResourceNames.RepositoryFolder;
    public const string PrePatchPrefixLower = "prepatch/";
    public const string DefaultSvrMark = "";
    public const string DefaultSPMark = "";

    public const string kPatchSvrMarkKey = "PatchSvrMark";
    public const string kLastPatchSPMarkKey = "LastPatchSPMark";
    public const string kOriPatchEnableKey = "OriPatchEnableKey";
    public const string kPatchDamagedFileCountKey = "PatchDamagedFileCountKey";
    public const string kPatchIntegrityKey = "PatchIntegraty";
    public const string kLazyResRegexStr = DownloadConst.kLazyResRegexStr;

    /// <summary>Resource path of the patch texts table.</summary>
    public const string PatchTxtPath = "Config/PatchTxt.txt";

    private static readonly Dictionary<string, string> s_patchTexts = new(StringComparer.Ordinal);

    public static string PatchSvrMark = "";
    public static string LastPatchSPMark = "";
    public static bool OriPatchEnable;
    public static bool ForerunnerPatchEnable = true;
    public static string PatchSPMark = "";
    public static string PatchPostfix = "";
    internal static PatchVersion? pkgPatchVersion;
    // Set while the package table could not be read: the next load reads it again.
    internal static bool s_pkgPatchVersionFailed;
    internal static PatchVersion? localPatchVersion;
    public static PatchVersion? svrPatchVersion;
    internal static PatchInfo? appPatchInfo;
    internal static PatchInfo? obbPatchInfo;
    internal static HeadConfig? s_headConfig;
    public static PatchInfo? svrPatchInfo;
    internal static bool s_newInstallChecked;
    internal static bool s_newInstall;
    private static byte[]? s_headCodeKey;
    private static bool s_patchError;
    public static float waitStartTick = -1f;
    public static int patchVersionRetryTimes;
    internal static bool s_downloadConfirmed;

    static Patcher()
    {
        ResetStatics();
        ResetRegistry.Register("Patcher.ResetStatics", ResetStatics);
        ResetRegistry.RegisterGameStep("Patcher.Clear", Clear, GameResetOrder.Patcher);
    }

    /// <summary>The version table in force on the device, or null.</summary>
    public static PatchVersion? LocalPatchVersion => localPatchVersion;

    /// <summary>The resolved head configuration of this run, or null.</summary>
    public static HeadConfig? headConfig => s_headConfig;

    /// <summary>The package's version table, loaded on first use (<see cref="LoadPkgPatchVersion"/>).</summary>
    public static PatchVersion PkgPatchVersion
    {
        get
        {
            if (pkgPatchVersion == null)
                LoadPkgPatchVersion();
            return pkgPatchVersion!;
        }
    }

    /// <summary>The package table's resource version, 0 without one.</summary>
    public static int OrigRvnInPkg => pkgPatchVersion?.lcr ?? 0;

    /// <summary>The patch error flag of the running step.</summary>
    public static bool PatchError => s_patchError;

    /// <summary>Key of <c>GetHeadCodeFromTxt</c>: the ASCII bytes of the head-configuration key setting.</summary>
    internal static byte[] HeadCodeKey => s_headCodeKey ??= Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey);

    /// <summary>Sets the patch error flag.</summary>
    public static void SetPatchError() => s_patchError = true;

    /// <summary>Clears the patch error flag.</summary>
    public static void ResetPatchError() => s_patchError = false;

    /// <summary>True when patching is switched on on this device and by the head configuration.</summary>
    public static bool IsPatchEnabled() => OriPatchEnable && ForerunnerPatchEnable;

    /// <summary>The full list of this run when patching is on, else the package's list.</summary>
    public static PatchInfo? GetCurrentPatchInfo() => IsPatchEnabled() ? svrPatchInfo : appPatchInfo;

    /// <summary>The local table's resource version, 0 without one.</summary>
    public static int GetLocalPatchVersionLCR() => localPatchVersion?.lcr ?? 0;

    /// <summary>The local table's first file-server base, "" without a local table.</summary>
    public static string PatchDownloadUrl => localPatchVersion?.download ?? "";

    /// <summary>Total size of the package's list plus the expansion-file list.</summary>
    public static long GetPkgResSize() => checked((appPatchInfo?.GetSizeTotal() ?? 0) + (obbPatchInfo?.GetSizeTotal() ?? 0));

    /// <summary>The stored patch switch.</summary>
    public static bool GetPatchConfig() => Preferences.GetInt(kOriPatchEnableKey, 0) == 1;

    /// <summary>Sets the patch switch and its preference (saved with the store's next save).</summary>
    public static void SetPatchConfig(bool patchEnable)
    {
        OriPatchEnable = patchEnable;
        Preferences.SetInt(kOriPatchEnableKey, patchEnable ? 1 : 0);
    }

    /// <summary>Sets the server mark (null is "") and saves it at once.</summary>
    public static void SetAndSaveSvrMark(string? newSerMark)
    {
        PatchSvrMark = newSerMark ?? "";
        Preferences.SetString(kPatchSvrMarkKey, PatchSvrMark);
        Preferences.Save();
    }

    /// <summary>Switches patching on; clears the server mark when the special mark changed since the last run.</summary>
    public static void ResetSavedInfo()
    {
        SetPatchConfig(true);
        if (!string.Equals(LastPatchSPMark, PatchSPMark, StringComparison.Ordinal))
            SetAndSaveSvrMark("");
    }

    /// <summary>Counts one damaged patch file and saves the count at once.</summary>
    public static void SetFileDamaged(string path)
    {
        Preferences.SetInt(kPatchDamagedFileCountKey, Preferences.GetInt(kPatchDamagedFileCountKey, 0) + 1);
        Preferences.Save();
    }

    /// <summary>True when the damaged count reached the threshold; every call starts a new count.</summary>
    public static bool IsPatchDamaged()
    {
        int count = Preferences.GetInt(kPatchDamagedFileCountKey, 0);
        Preferences.DeleteKey(kPatchDamagedFileCountKey);
        Preferences.Save();
        return count >= DownloadConst.ActiveRepaireFileCountPatch;
    }

    /// <summary>Whether the patch folder was last checked against the saved list completely.</summary>
    public static bool GetPatchIntegrity() => Preferences.GetInt(kPatchIntegrityKey, 0) != 0;

    /// <summary>Stores the integrity flag and saves at once.</summary>
    public static void SetPatchIntegrity(bool integraty)
    {
        Preferences.SetInt(kPatchIntegrityKey, integraty ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>
    /// Loads the patch texts table synchronously (the current language's variant when there is one)
    /// and stores column 1 → column 2 of every data row; later rows win.
    /// </summary>
    public static void ReadPatchTxtTabFile()
    {
        BytesLoader loader = LoaderFactory.LoadBytes(PatchTxtPath, LoaderMode.Sync);
        byte[]? bytes = loader.Bytes;
        LoaderFactory.ReleaseLoader(loader, true);
        if (bytes == null)
        {
            EngineLog.Warning($"PATCH: the patch texts \"{PatchTxtPath}\" did not load; the fallback texts are shown");
            return;
        }
        LoadPatchTexts(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Stores the rows of a patch texts table given as text.</summary>
    internal static void LoadPatchTexts(string text)
    {
        KTabFile table = KTabFile.LoadFromString(text);
        if (!table.LoadSucc)
            return;
        int height = table.GetHeight();
        for (int row = 1; row <= height; row++)
            s_patchTexts[table.GetString(row, 1)] = table.GetString(row, 2);
    }

    /// <summary>The stored text of <paramref name="key"/>, else <paramref name="fallback"/>, with escapes such as "\n" turned into their characters.</summary>
    public static string GetPatchText(string key, string fallback)
    {
        string raw = s_patchTexts.TryGetValue(key, out string? stored) ? stored : fallback ?? "";
        if (raw.IndexOf('\\') < 0)
            return raw;
        try
        {
            return Regex.Unescape(raw);
        }
        catch (ArgumentException)
        {
            // A text with an escape the rules reject is shown as it is.
            EngineLog.Warning($"PATCH: the patch text \"{key}\" holds an unknown escape; shown unchanged");
            return raw;
        }
    }

    /// <summary>Back to the state at class initialisation (a fresh process in tests).</summary>
    internal static void ResetStatics()
    {
        PatchSvrMark = Preferences.GetString(kPatchSvrMarkKey, "");
        LastPatchSPMark = Preferences.GetString(kLastPatchSPMarkKey, "");
        OriPatchEnable = Preferences.GetInt(kOriPatchEnableKey, 0) == 1;
        ForerunnerPatchEnable = true;
        PatchSPMark = "";
        PatchPostfix = "";
        pkgPatchVersion = null;
        localPatchVersion = null;
        svrPatchVersion = null;
        appPatchInfo = null;
        obbPatchInfo = null;
        s_headConfig = null;
        svrPatchInfo = null;
        s_newInstallChecked = false;
        s_newInstall = false;
        s_headCodeKey = null;
        s_patchError = false;
        waitStartTick = -1f;
        patchVersionRetryTimes = 0;
        s_patchTexts.Clear();
        s_downloadConfirmed = false;
        s_pkgPatchVersionFailed = false;
        PatchDebugLog = false;
        PatchVersion.forceIntranet = false;
    }
}
