using Framework.Resource;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Framework.Tests;

/// <summary>
/// The sample game built once by the bundle builder, with a marker line added to its entry script,
/// and without any loose script left beside it: whatever runs came from the package's bundles.
/// </summary>
public sealed class BuiltSamplePackage : IDisposable
{
    /// <summary>What the entry script built into the bundle logs when it runs.</summary>
    public const string Marker = "[lua] marker: entry script read from its bundle";

    public BuiltSamplePackage()
    {
        Root = Path.Combine(Path.GetTempPath(), "gorsel-bundled-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(Root, "content");
        CopyFolder(FindSampleContent(), content);
        File.AppendAllText(Path.Combine(content, "lua", "Init.lua"), $"\nToolkit.LogEx(\"{Marker}\")\n");
        Folder = Path.Combine(Root, "package");
        new Builder(new BuildOptions(content, Folder, ResourceModule.BuildPlatformName, Path.Combine(Root, "records"))).Run();
        Directory.Delete(content, recursive: true);
    }

    public string Root { get; }

    /// <summary>The built package tree (bundles/windows/... below it).</summary>
    public string Folder { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    public static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public static string FindSampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "version.txt")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the sample content folder was not found above the test binaries");
    }
}
