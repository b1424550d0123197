using Framework.Resource;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tests;

/// <summary>
/// The sample game's content built into a package once per test process: a build takes seconds, a copy
/// a fraction of that. Declare one as a static field per variant; the first use builds it into a folder of
/// the process that is deleted at exit. The built package is shared: a test works on its own copy
/// (<see cref="CopyTo"/>).
/// </summary>
internal sealed class SamplePackage
{
    private static readonly Lazy<string> s_root = new(() => ProcessTempFolder.Create("gorsel-samples-"));

    private readonly string _name;
    private readonly Action<string>? _edit;
    private readonly Lazy<string> _folder;

    /// <param name="name">Names the variant's folder; unique among the variants of a test project.</param>
    /// <param name="edit">Changes a copy of the content folder (given its path) before the build; null builds the content as it stands.</param>
    public SamplePackage(string name, Action<string>? edit = null)
    {
        _name = name;
        _edit = edit;
        _folder = new Lazy<string>(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The sample content as it stands in the repository.</summary>
    public static SamplePackage Plain { get; } = new("plain");

    /// <summary>The built package (bundles/windows/... below it), built on first use. Read only: tests change a copy.</summary>
    public string Folder => _folder.Value;

    /// <summary>Copies the built package into <paramref name="target"/> (created if missing).</summary>
    public void CopyTo(string target) => CopyFolder(Folder, target);

    /// <summary>The repository's content folder, found above the test binaries.</summary>
    public static string Content()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "version.txt")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the sample content folder was not found above the test binaries");
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Builds <paramref name="content"/> into <paramref name="package"/> as the game's build does, keeping its records in <paramref name="records"/>.</summary>
    public static void BuildFrom(string content, string package, string records) =>
        new Builder(new BuildOptions(content, package, ResourceModule.BuildPlatformName, records)).Run();

    private string Build()
    {
        string root = Path.Combine(s_root.Value, _name);
        string content = Content();
        if (_edit != null)
        {
            content = Path.Combine(root, "content");
            CopyFolder(Content(), content);
            _edit(content);
        }
        string package = Path.Combine(root, "package");
        BuildFrom(content, package, Path.Combine(root, "records"));
        if (_edit != null)
            Directory.Delete(content, recursive: true);
        return package;
    }
}
