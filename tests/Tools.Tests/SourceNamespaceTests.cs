using System.Text.RegularExpressions;

namespace Gorsel.Tools.Tests;

/// <summary>
/// Family folders group an area's files without changing their namespace, which is the path scripts and callers
/// use: every file below the area's folder declares the area's one namespace, except the backends that own a
/// namespace of their own.
/// </summary>
public sealed partial class SourceNamespaceTests
{
    public static TheoryData<string, string, string[]> Areas => new()
    {
        { "src/Framework/UI", "Framework.UI", [] },
        { "src/Engine/Rendering", "Gorsel.Engine.Rendering", ["Raylib", "Headless"] },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void EveryFileOfTheAreaDeclaresItsNamespace(string folder, string expected, string[] ownNamespaces)
    {
        string root = Path.Combine(RepositoryContentTests.FindRepository(), folder);
        var wrong = new List<string>();
        int checkedFiles = 0;
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (ownNamespaces.Any(d => relative.StartsWith(d + "/", StringComparison.Ordinal)) || relative.Contains("/obj/") || relative.Contains("/bin/"))
                continue;
            checkedFiles++;
            Match declared = FileScopedNamespace().Match(File.ReadAllText(file));
            if (!declared.Success || declared.Groups[1].Value != expected)
                wrong.Add($"{relative}: {(declared.Success ? declared.Groups[1].Value : "no file-scoped namespace")}");
        }
        Assert.True(checkedFiles > 50, $"only {checkedFiles} files under {folder}");
        Assert.True(wrong.Count == 0, $"files under {folder} outside {expected}:\n" + string.Join('\n', wrong));
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex FileScopedNamespace();
}
