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

#pragma warning disable CA2255 // The whole point is to run before the first test.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Marker)))
            return;
        string folder = ProcessTempFolder.Create("gorsel-tests-");
        Environment.SetEnvironmentVariable(Variable, folder);
        Environment.SetEnvironmentVariable(Marker, folder);
    }
}
