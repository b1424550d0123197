using Gorsel.Tests;

namespace Gorsel.Framework.Tests;

/// <summary>
/// The sample game built by the bundle builder (once per test process), with a marker line added to its
/// entry script, and without any loose script left beside it: whatever runs came from the package's bundles.
/// </summary>
public sealed class BuiltSamplePackage
{
    /// <summary>What the entry script built into the bundle logs when it runs.</summary>
    public const string Marker = "[lua] marker: entry script read from its bundle";

    private static readonly SamplePackage s_package = new("marked", content =>
        File.AppendAllText(Path.Combine(content, "lua", "Init.lua"), $"\nToolkit.LogEx(\"{Marker}\")\n"));

    // Built here, before the first test of the class sets up its host and log watch.
    public BuiltSamplePackage() => Folder = s_package.Folder;

    /// <summary>The built package tree (bundles/windows/... below it). Shared: tests copy it before they change anything.</summary>
    public string Folder { get; }
}
