using Gorsel.Engine.Core;

namespace Gorsel.Client;

/// <summary>
/// Checks made before anything opens, so that a run that cannot work says why in one line instead
/// of failing later: the screenshot's folder must take a file, the data folder must be a writable folder.
/// </summary>
internal static class StartChecks
{
    /// <summary>Why a file cannot be written next to <paramref name="path"/>, or null when it can (the folder is created).</summary>
    public static string? CannotWriteBeside(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            return $"{full} is a folder";
        return CannotWriteIn(Path.GetDirectoryName(full)!);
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

    /// <summary>Why the data folder (preferences, persistent and cache folders) cannot be used, or null.</summary>
    public static string? DataFolderProblem()
    {
        string data = Application.DataDirectory;
        string? problem = CannotWriteIn(data);
        return problem == null ? null : $"the data folder cannot be used: {problem}; set GORSEL_DATA_DIR to a writable folder";
    }
}
