using Gorsel.Engine.Core;

namespace Gorsel.Client;

/// <summary>
/// Checks made before anything opens, so that a run that cannot work says why in one line instead
/// of failing later: the screenshot's folder must take a file, the data folder must be a writable folder, the
/// package folder must hold a package.
/// </summary>
internal static class StartChecks
{
    /// <summary>
    /// Why a file cannot be written next to <paramref name="path"/>, or null when it can. The folder must
    /// exist: a mistyped path is named, never grown into folders from the root.
    /// </summary>
    public static string? CannotWriteBeside(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            return $"{full} is a folder";
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
            return File.Exists(folder) ? $"{folder} is a file, not a folder" : $"the folder {folder} does not exist";
        return CannotWriteIn(folder);
    }

    /// <summary>Why no file can be written in <paramref name="folder"/>, or null when one can (the folder is created).</summary>
    public static string? CannotWriteIn(string folder)
    {
        string probe = Path.Combine(folder, $".gorsel-write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{folder} cannot be written ({e.Message})";
        }
    }

    /// <summary>
    /// Why the package folder cannot serve the run, or null: it must exist and not be empty, and in bundle mode
    /// it must hold the built package's file list, which the start-up reads first. (Loose scripts may run a
    /// game that loads no asset from a folder without bundles.)
    /// </summary>
    public static string? PackageProblem(string folder, bool bundleMode)
    {
        const string Hint = "build the sample with ./run (it makes build/package from content/) or name a built package with --package DIR";
        string list = string.Join('/', Framework.Resource.ResourceModule.BundlesDirName,
            Framework.Resource.ResourceModule.BuildPlatformName.ToLowerInvariant(), Framework.Patch.Patcher.FilesTxt);
        folder = Path.TrimEndingDirectorySeparator(folder);
        if (!Directory.Exists(folder))
            return $"the package folder {folder} does not exist; {Hint}";
        if (!Directory.EnumerateFileSystemEntries(folder).Any())
            return $"{folder} holds no built package (it is empty); {Hint}";
        if (bundleMode && !File.Exists(Path.Combine(folder, list)))
            return $"{folder} holds no built package (no {list}); {Hint}";
        return null;
    }

    /// <summary>Why the data folder (preferences, persistent and cache folders) cannot be used, or null.</summary>
    public static string? DataFolderProblem()
    {
        string data = Application.DataDirectory;
        string? problem = CannotWriteIn(data);
        return problem == null ? null : $"the data folder cannot be used: {problem}; set GORSEL_DATA_DIR to a writable folder";
    }
}
