using Gorsel.Engine.Core;
using System.Text.RegularExpressions;

namespace Framework.Resource;

// The static face: extensions, folder names and the roots of the package, the patch folder,
// the recycle folder and the expansion copy folder.
public sealed partial class ResourceModule
{
    /// <summary>Extension of every asset-bundle file.</summary>
    public const string AssetBundleExt = ".k";

    /// <summary>Extension of the protocol files that the patcher copies out.</summary>
    public const string ProtoBufExt = ".pb";

    /// <summary>Suffix of compressed download payloads.</summary>
    public const string CompressedFileExt = ".7z";

    /// <summary>Bundle root folder, in the package and in the patch folder.</summary>
    public const string BundlesDirName = "bundles";

    /// <summary>Folder where the patcher keeps files set aside for reuse.</summary>
    public const string RecycleBundlesDirName = "recycle_bundles";

    /// <summary>Folder of an older sub-package layout.</summary>
    public const string SubpackageDirName = "subpackage";

    /// <summary>Folder into which non-bundle files of expansion files are copied.</summary>
    public const string OBBExtDirName = "obb_ext";

    /// <summary>Product output folder of development set-ups, relative to the working folder.</summary>
    public const string ProductRelPath = "Product";

    private static readonly Regex s_regAssetBundleFile = new(@"\" + AssetBundleExt + @"(\.\w+){0,1}$", RegexOptions.CultureInvariant);
    private static readonly Regex s_regVariantBundleFile = new(@"\" + AssetBundleExt + @"(\.\w+){1}$", RegexOptions.CultureInvariant);

    private static string s_packageFolder = "";
    private static string s_persistentFolder = "";
    private static string s_tempFolder = "";
    private static string? s_appDataPath;
    private static string? s_documentResourcesPath;
    private static string? s_documentRecyclePath;

    static ResourceModule()
    {
        InitResourcePath();
        ResetRegistry.Register("ResourceModule.ResetForTests", static () =>
        {
            ResetForTests();
            ClearAssetSource();
        });
        // The next start decides again where assets come from, over fresh tables.
        ResetRegistry.RegisterGameStep("ResourceModule.ClearAssetSource", ClearAssetSource, GameResetOrder.AssetSource);
    }

    /// <summary>"Windows" or "MacOS" on the desktop ("iOS" and "Android" on those devices).</summary>
    public static string BuildPlatformName { get; } = GetBuildPlatformName();

    /// <summary>"file:///" on Windows, "file://" elsewhere.</summary>
    public static string FileProtocol { get; } = GetFileProtocol();

    /// <summary>"bundles/" + lower-case platform name + "/".</summary>
    public static string BundlesPathRelative { get; private set; } = "";

    /// <summary>"recycle_bundles/" + lower-case platform name + "/".</summary>
    public static string RecycleBundlesPathRelative { get; private set; } = "";

    /// <summary>"obb_ext/" + lower-case platform name + "/".</summary>
    public static string OBBExtPathRelative { get; private set; } = "";

    /// <summary>File URL of the application data folder, ending with "/".</summary>
    public static string ApplicationPath { get; private set; } = "";

    /// <summary>File URL of the package's bundle folder, ending with "/".</summary>
    public static string BundlesPathWithProtocol { get; private set; } = "";

    /// <summary>The package's bundle folder, ending with "/".</summary>
    public static string BundlesPathWithoutFileProtocol { get; private set; } = "";

    /// <summary>The package folder (the content tree the application was started with).</summary>
    public static string PackageFolder => s_packageFolder;

    /// <summary>The build platform name: "MacOS" on macOS, "Windows" on every other desktop.</summary>
    public static string GetBuildPlatformName()
    {
        if (OperatingSystem.IsAndroid())
            return "Android";
        if (OperatingSystem.IsIOS())
            return "iOS";
        if (OperatingSystem.IsMacOS())
            return "MacOS";
        return "Windows";
    }

    /// <summary>The file URL scheme of this platform.</summary>
    public static string GetFileProtocol() => OperatingSystem.IsWindows() ? "file:///" : "file://";

    /// <summary>Computes every root from the application's package, persistent and temporary folders.</summary>
    public static void InitResourcePath() =>
        InitResourcePath(Application.PackagePath, Application.PersistentDataPath, Application.TemporaryCachePath);

    /// <summary>
    /// Computes every root from the package, persistent and temporary folders. The application
    /// calls it once at start with its own folders; tests call it with temporary ones.
    /// </summary>
    public static void InitResourcePath(string packageFolder, string persistentFolder, string tempFolder)
    {
        string p = BuildPlatformName.ToLowerInvariant();
        s_packageFolder = TrimSlash(packageFolder.Replace('\\', '/'));
        s_persistentFolder = TrimSlash(persistentFolder.Replace('\\', '/'));
        s_tempFolder = TrimSlash(tempFolder.Replace('\\', '/'));
        s_appDataPath = null;
        s_documentResourcesPath = null;
        s_documentRecyclePath = null;

        BundlesPathRelative = string.Format("{0}/{1}/", BundlesDirName, p);
        RecycleBundlesPathRelative = string.Format("{0}/{1}/", RecycleBundlesDirName, p);
        OBBExtPathRelative = string.Format("{0}/{1}/", OBBExtDirName, p);

        // NOTE: the desktop roots use the lower-case platform folder, like every other relative
        // path, so that they name the same folder on case-sensitive file systems.
        ApplicationPath = FileProtocol + s_packageFolder + "/";
        BundlesPathWithoutFileProtocol = s_packageFolder + "/" + BundlesPathRelative;
        BundlesPathWithProtocol = FileProtocol + BundlesPathWithoutFileProtocol;
    }

    /// <summary>The persistent data folder followed by "/"; computed on first call, then cached.</summary>
    public static string GetAppDataPath() => s_appDataPath ??= s_persistentFolder + "/";

    /// <summary>The temporary cache folder followed by "/".</summary>
    public static string GetAppTempPath() => s_tempFolder + "/";

    /// <summary>The patch folder root: <see cref="GetAppDataPath"/> + <see cref="BundlesPathRelative"/>.</summary>
    public static string DocumentResourcesPathWithoutFileProtocol =>
        s_documentResourcesPath ??= GetAppDataPath() + BundlesPathRelative;

    /// <summary>The recycle folder root: <see cref="GetAppDataPath"/> + <see cref="RecycleBundlesPathRelative"/>.</summary>
    public static string DocumentRecyclePathWithoutFileProtocol =>
        s_documentRecyclePath ??= GetAppDataPath() + RecycleBundlesPathRelative;

    /// <summary>The package's bundle folder (the desktop form of the in-package content path).</summary>
    public static string AppContentPath => BundlesPathWithoutFileProtocol;

    /// <summary>True for names ending in ".k", or ".k" followed by one ".suffix".</summary>
    public static bool IsBundleFile(string file) => s_regAssetBundleFile.IsMatch(file);

    /// <summary>True for names ending in ".k" followed by exactly one ".suffix" (a language variant).</summary>
    public static bool IsVariantBundleFile(string file) => s_regVariantBundleFile.IsMatch(file);

    /// <summary>The name cut just after its last ".k" (ui/a.k.chs gives ui/a.k).</summary>
    public static string RemoveBundleVariant(string file)
    {
        int index = file.LastIndexOf(AssetBundleExt, StringComparison.Ordinal);
        return index < 0 ? file : file.Substring(0, index + AssetBundleExt.Length);
    }

    /// <summary>True when the name is neither a bundle nor a ".mp4" movie: it must ship in the package.</summary>
    public static bool IsMustInAppRes(string file) =>
        !IsBundleFile(file) && !file.EndsWith(".mp4", StringComparison.Ordinal);

    /// <summary>Bytes of <paramref name="relPath"/> read by the store of <paramref name="providerType"/>, no table lookup.</summary>
    public static byte[] LoadBytes(string relPath, ProviderType providerType) => PathUtils.LoadBytes(relPath, providerType);

    /// <summary>
    /// Resolves <paramref name="url"/> through the resolved-file table; a patch-folder file is
    /// first made sure to be downloaded. Returns the serving store.
    /// </summary>
    public static ProviderType GetResourceFullPathAndEnsureSubpackageLoaded(string url, bool withFileProtocol, out string fullPath)
    {
        var info = PathUtils.GetResFileInfo(url);
        if (info.providerType == ProviderType.Patch)
            ResourceServices.Subpackage.EnsureReadySync(url);
        fullPath = info.fullPath;
        return info.providerType;
    }

    /// <summary>The package URL of <paramref name="url"/>; returns whether the package holds the file.</summary>
    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string newUrl)
    {
        newUrl = (withFileProtocol ? BundlesPathWithProtocol : BundlesPathWithoutFileProtocol) + url;
        return File.Exists(BundlesPathWithoutFileProtocol + url) || File.Exists(s_packageFolder + "//" + url);
    }

    /// <summary>A package path without its leading <see cref="BundlesPathRelative"/>.</summary>
    public static string GetBundlePathFromStreamingPath(string path) =>
        path.Length <= BundlesPathRelative.Length ? "" : path.Substring(BundlesPathRelative.Length);

    /// <summary>The application data folder + "/" + <paramref name="relPath"/>.</summary>
    public static string GetFullPathInAssetsFolder(string relPath) => s_packageFolder + "/" + relPath;

    private static string TrimSlash(string path) => path.Length > 1 ? path.TrimEnd('/') : path;
}
