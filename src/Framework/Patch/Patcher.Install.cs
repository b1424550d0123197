using System.Text;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Patch;

// The package table, the install marker and the patch folder's clean-ups.
public static partial class Patcher
{
    /// <summary>
    /// Loads the package's version table: in bundle mode from the package's "patch_version", outside
    /// it an invalid stand-in with <c>lcr</c> 1 and <c>engineRvn</c> 500000. A table that was read stays
    /// for the process, reloads included; one that could not be read sets the patch error, leaves an
    /// empty invalid table for readers and is read again by the next call, so every try of the step
    /// that loads it fails until the package holds a table. Sets the special mark from the table and
    /// stores it under "LastPatchSPMark" (saved with the store's next save).
    /// </summary>
    public static void LoadPkgPatchVersion()
    {
        if (pkgPatchVersion != null && !s_pkgPatchVersionFailed)
            return;
        PatchVersion table;
        if (GameConfig.IsLoadFromBundle)
        {
            PatchVersion? parsed = null;
            string reason = "it is not a version table";
            try
            {
                parsed = PatchVersion.Parse(PathUtils.LoadBytes(VersionTxt, ProviderType.App));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
            }
            if (parsed == null)
            {
                SetPatchError();
                EngineLog.Error($"PkgPatchVersion Error: the package's \"{VersionTxt}\" under {PathUtils.GetDir(ProviderType.App)} could not be read: {reason}");
                s_pkgPatchVersionFailed = true;
                table = new PatchVersion();
            }
            else
            {
                s_pkgPatchVersionFailed = false;
                table = parsed;
            }
        }
        else
        {
            table = new PatchVersion { lcr = 1, engineRvn = GameConfig.EditorGameVersion };
            s_pkgPatchVersionFailed = false;
        }
        pkgPatchVersion = table;
        PatchSPMark = table.spMark ?? "";
        // The in-memory LastPatchSPMark keeps the previous run's value for ResetSavedInfo.
        Preferences.SetString(kLastPatchSPMarkKey, PatchSPMark);
    }

    /// <summary>
    /// True when the patch folder has no "package_version"; otherwise false when the package has none;
    /// otherwise whether the two copies differ as text. Computed once until <see cref="Clear"/>.
    /// </summary>
    public static bool IsNewInstall()
    {
        if (s_newInstallChecked)
            return s_newInstall;
        s_newInstall = ComputeNewInstall();
        s_newInstallChecked = true;
        return s_newInstall;
    }

    private static bool ComputeNewInstall()
    {
        if (!PathUtils.IsFileExist(PackageVersion, ProviderType.Patch))
            return true;
        if (!PathUtils.IsFileExist(PackageVersion, ProviderType.App))
            return false;
        try
        {
            string doc = Encoding.UTF8.GetString(PathUtils.LoadBytes(PackageVersion, ProviderType.Patch));
            string pkg = Encoding.UTF8.GetString(PathUtils.LoadBytes(PackageVersion, ProviderType.App));
            return !string.Equals(doc, pkg, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A marker that cannot be read cannot vouch for the patch folder.
            EngineLog.Warning($"PATCH: the \"{PackageVersion}\" markers could not be compared ({e.Message}); treated as a new install");
            return true;
        }
    }

    /// <summary>Deletes the patch folder's "package_version" when present.</summary>
    public static void ClearPackageVersion()
    {
        string? path = PathUtils.GetFullPath(PackageVersion, ProviderType.Patch);
        if (path != null && File.Exists(path))
            FileUtils.DelFile(path);
    }

    /// <summary>
    /// Creates the patch folder when it is missing; otherwise deletes every file directly in it and
    /// every folder in it with its content (a linked folder loses the link only).
    /// </summary>
    public static void ClearPatchFiles()
    {
        string dir = PatchDirOrThrow(nameof(ClearPatchFiles));
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            return;
        }
        FileUtils.EmptyDirectory(dir);
    }

    /// <summary>
    /// The fatal clear: disposes every loader with everything cloned from it, then deletes the whole
    /// patch folder (a failed delete is logged and ignored). Preferences stay; the missing
    /// "package_version" makes the next start a new install.
    /// </summary>
    public static void ClearDocFiles()
    {
        LoaderFactory.Instance.DisposeAllLoaders(true);
        string dir = PatchDirOrThrow(nameof(ClearDocFiles));
        try
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir.TrimEnd('/'), recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"PATCH: the patch folder {dir} could not be deleted completely: {e.Message}");
        }
    }

    // Only ever the patch provider's own root: an empty root would make the deletes act on the working folder.
    private static string PatchDirOrThrow(string caller)
    {
        string dir = PathUtils.GetDir(ProviderType.Patch);
        if (string.IsNullOrWhiteSpace(dir))
            throw new InvalidOperationException($"Patcher.{caller}: the patch folder is not set up; nothing is deleted");
        return dir;
    }
}
