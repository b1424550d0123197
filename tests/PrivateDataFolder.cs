using System.Runtime.CompilerServices;

namespace Gorsel.Tests;

/// <summary>
/// Points the game's data folder at a temporary folder of this test process before any test runs, so
/// a test that sets no folder of its own (or resets it) never reads or writes the user's data and
/// cache folders, and test processes running side by side never share one. Deleted at exit.
/// </summary>
internal static class PrivateDataFolder
{
    private const string Variable = "GORSEL_DATA_DIR";

    // Set in a test process and inherited by the processes it starts: those keep the folder they are given.
    private const string Marker = "GORSEL_TESTS_PRIVATE_DATA";

    private const string Prefix = "gorsel-tests-";

#pragma warning disable CA2255 // The whole point is to run before the first test.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Marker)))
            return;
        RemoveLeftovers();
        string folder = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable(Variable, folder);
        Environment.SetEnvironmentVariable(Marker, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
    // The test runner may end a test process without its exit handlers: folders of processes that are
    // gone are removed by the next one.
    private static void RemoveLeftovers()
    {
        foreach (string dir in Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            string rest = Path.GetFileName(dir)[Prefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || IsRunning(pid))
                continue;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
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
