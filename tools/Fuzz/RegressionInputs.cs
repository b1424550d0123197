namespace Gorsel.Tools.Fuzz;

/// <summary>
/// Inputs that once broke a parser, kept under Regressions/TARGET/ beside the tool (copied next to the
/// binary at build time) and replayed by every test run.
/// </summary>
public static class RegressionInputs
{
    /// <summary>The folder of the kept inputs.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Regressions");

    /// <summary>The kept inputs of a target, in name order (none when it has no folder).</summary>
    public static IEnumerable<byte[]> For(string target)
    {
        string folder = Path.Combine(Folder, target);
        if (!Directory.Exists(folder))
            return [];
        return Directory.EnumerateFiles(folder, "*.bin").Order(StringComparer.Ordinal).Select(File.ReadAllBytes);
    }
}
