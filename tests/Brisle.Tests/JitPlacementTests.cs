using System.Globalization;
using System.Text.RegularExpressions;
using Brisle.Native;
using Gorsel.Tests;

namespace Brisle.Tests;

public sealed class JitPlacementTests
{
    private const int Processes = 30;

    [Fact]
    public void TheLibraryLandsWithRoomForMachineCodeOnBothSides()
    {
        LuaLibrary.EnsureLoaded();
        long free = LuaJitPlacement.FreeSpaceNear(LuaLibrary.CodeAddress);
        // Most of the ±1 GB LuaJIT can reach must be free, or its random probes for room start to miss.
        Assert.True(free > LuaJitPlacement.MachineCodeReach, $"only {free >> 20} MB free within reach of the library");
    }

    [Fact]
    public void EveryFreshProcessCompilesAHotLoopCallingABoundFunction()
    {
        var failures = new List<string>();
        for (int i = 0; i < Processes; i++)
        {
            string report = RunChild();
            Match m = Regex.Match(report, @"^stops=(\d+) flushes=(\d+) jit=(\w+) ");
            // Each of the child's loops compiles into at least one trace.
            bool compiled = m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= JitChild.Loops
                && m.Groups[2].Value == "0" && m.Groups[3].Value == "on";
            if (!compiled)
                failures.Add($"process {i + 1}: {report}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static string RunChild()
    {
        (string output, string errors) = TestAssemblyProcess.Run(typeof(JitChild).Assembly, null, "jit-child");
        return errors.Length > 0 ? $"{output} stderr: {errors}" : output;
    }
}
