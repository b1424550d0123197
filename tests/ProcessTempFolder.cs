namespace Gorsel.Tests;

/// <summary>
/// Temporary folders that belong to one test process: named with its id, deleted when it exits, and, as
/// the test runner may end a process without its exit handlers, removed by the next process that makes
/// one with the same prefix once their owner is gone.
/// </summary>
internal static class ProcessTempFolder
{
    /// <summary>Creates a new folder under the temporary folder whose name starts with <paramref name="prefix"/>.</summary>
    public static string Create(string prefix)
    {
        RemoveLeftovers(prefix);
        string folder = Path.Combine(Path.GetTempPath(), prefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(folder);
        return folder;
    }

    private static void RemoveLeftovers(string prefix)
    {
        foreach (string dir in Directory.EnumerateDirectories(Path.GetTempPath(), prefix + "*"))
        {
            string rest = Path.GetFileName(dir)[prefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || IsRunning(pid))
                continue;
            TryDelete(dir);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Still in use or already gone: the next test process removes what is left.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
