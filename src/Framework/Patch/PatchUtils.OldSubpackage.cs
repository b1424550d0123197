using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Patch;

// The move of reusable files from the sub-package folder of older builds into the patch folder.
public static partial class PatchUtils
{
    private static readonly EnumerationOptions s_noLinks = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = true,
    };

    private static Task? s_oldSubpackageTask;

    /// <summary>The old sub-package folder: the data path and the bundle folder with "bundles" replaced by "subpackage".</summary>
    public static string GetOldSubpackageRoot() =>
        ResourceModule.GetAppDataPath() +
        ResourceModule.BundlesPathRelative.Replace(ResourceModule.BundlesDirName, ResourceModule.SubpackageDirName, StringComparison.Ordinal);

    /// <summary>
    /// Starts the move on a worker task. When an old folder exists, the patch folder is first marked
    /// not intact: the moved files have not been checked, so the next file check must hash them.
    /// </summary>
    public static void HandleOldSubpackageStart()
    {
        if (s_oldSubpackageTask != null)
            return;
        string oldRoot = GetOldSubpackageRoot();
        string patchRoot = PathUtils.GetDir(ProviderType.Patch);
        if (!Directory.Exists(oldRoot) || patchRoot.Length == 0)
            return;
        Patcher.SetPatchIntegrity(false);
        s_oldSubpackageTask = Task.Run(() => TryReuseOldSubpackageFiles(patchRoot, oldRoot));
    }

    /// <summary>Blocks until the move has ended and forgets it; returns at once when none runs.</summary>
    public static void HandleOldSubpackageEnd()
    {
        Task? task = s_oldSubpackageTask;
        s_oldSubpackageTask = null;
        task?.Wait();
    }

    /// <summary>
    /// Moves every bundle or ".mp4" file of <paramref name="oldRoot"/> whose relative name passes the
    /// list rules and is not yet in <paramref name="patchRoot"/> to the same name there. Links are not
    /// followed. The old folder is deleted afterwards; when a move failed, only the files that did not
    /// fail are deleted there, so nothing that could not be placed is lost. Worker thread; never throws.
    /// </summary>
    /// <returns>The number of files moved.</returns>
    public static int TryReuseOldSubpackageFiles(string patchRoot, string oldRoot)
    {
        int moved = 0;
        try
        {
            patchRoot = patchRoot.TrimEnd('/');
            oldRoot = oldRoot.TrimEnd('/');
            var rootInfo = new DirectoryInfo(oldRoot);
            if (!rootInfo.Exists || rootInfo.LinkTarget != null)
                return 0;
            var present = new HashSet<string>(StringComparer.Ordinal);
            if (Directory.Exists(patchRoot))
            {
                foreach (string file in Directory.EnumerateFiles(patchRoot, "*", s_noLinks))
                    present.Add(Relative(patchRoot, file));
            }
            var kept = new HashSet<string>(StringComparer.Ordinal);
            var madeFolders = new HashSet<string>(StringComparer.Ordinal);
            foreach (string file in Directory.EnumerateFiles(oldRoot, "*", s_noLinks))
            {
                string name = Relative(oldRoot, file);
                if (present.Contains(name) || !ResourceNames.IsSafe(name) ||
                    !(ResourceModule.IsBundleFile(name) || name.EndsWith(".mp4", StringComparison.Ordinal)))
                    continue;
                string target = patchRoot + "/" + name;
                try
                {
                    string folder = Path.GetDirectoryName(target)!;
                    if (madeFolders.Add(folder))
                        Directory.CreateDirectory(folder);
                    File.Move(file, target);
                    moved++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    kept.Add(file);
                    EngineLog.Log($"PATCH: old sub-package file {name} was not moved: {e.Message}; it stays in {oldRoot}");
                }
            }
            DeleteOldRoot(oldRoot, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log($"PATCH: the move of old sub-package files ended early: {e.Message}");
        }
        return moved;
    }

    private static void DeleteOldRoot(string oldRoot, HashSet<string> kept)
    {
        if (kept.Count == 0)
        {
            Directory.Delete(oldRoot, recursive: true);
            return;
        }
        foreach (string file in Directory.EnumerateFiles(oldRoot, "*", s_noLinks))
        {
            if (!kept.Contains(file))
                File.Delete(file);
        }
    }

    private static string Relative(string root, string file) =>
        Path.GetRelativePath(root, file).Replace('\\', '/');

    private static void ResetOldSubpackage()
    {
        HandleOldSubpackageEnd();
    }
}
