using System.Diagnostics;
using System.Reflection;

namespace Gorsel.Tests;

/// <summary>Runs a test assembly's own entry point as a second process and collects what it printed.</summary>
internal static class TestAssemblyProcess
{
    /// <summary>Starts <paramref name="assembly"/> with the arguments (and extra environment); fails the test unless it exits 0 within a minute.</summary>
    /// <returns>Its standard output and standard error.</returns>
    public static (string Output, string Errors) Run(Assembly assembly, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string? host = Environment.ProcessPath;
        if (host is null || Path.GetFileNameWithoutExtension(host) != "dotnet")
            host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach ((string key, string value) in environment)
                start.Environment[key] = value;
        }
        using Process child = Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the child process did not finish");
        Assert.True(child.ExitCode == 0, $"child failed ({child.ExitCode}): {errors.Result}");
        return (output, errors.Result);
    }
}
