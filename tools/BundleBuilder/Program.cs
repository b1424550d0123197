/*
 * Reads the command line into local variables, hands them to a Builder as one BuildOptions and
 * turns the outcome into the exit code. The loop only collects values, so options may come in any
 * order, and required ones are checked after it. Bad arguments end in Usage, which prints the
 * syntax and returns 2. A BuildException from the run becomes a one-line message and 1; other
 * exceptions are not caught here.
 */
namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// gorsel-bundle: turns content/ into the application package tree.
/// <code>gorsel-bundle --content content --out build/package [--platform Windows] [--records DIR] [--rebuild] [--version KEY=VALUE]... [--patch-public-key FILE]</code>
/// </summary>
public static class Program
{
    /// <summary>Runs a build; 0 on success, 1 on a content error (printed with the file), 2 on bad arguments.</summary>
    public static int Main(string[] args)
    {
        string? content = null, output = null, records = null, publicKey = null;
        string platform = "Windows";
        bool rebuild = false;
        var versionValues = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the loop goes on after the value. At the end of the
            // arguments it returns null and leaves the index alone.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--out": output = Next(); break;
                // A trailing "--platform" gives "" instead of keeping the "Windows" default, so
                // the check after the loop rejects it.
                case "--platform": platform = Next() ?? ""; break;
                case "--records": records = Next(); break;
                case "--rebuild": rebuild = true; break;
                case "--patch-public-key":
                    publicKey = Next();
                    if (string.IsNullOrEmpty(publicKey))
                    {
                        Console.Error.WriteLine("gorsel-bundle: --patch-public-key takes the publisher's public key file (PEM)");
                        return Usage();
                    }
                    break;
                case "--version":
                {
                    string? pair = Next();
                    // A missing value or a missing "=" gives -1 and an empty key gives 0, so the
                    // test below refuses all three.
                    int eq = pair?.IndexOf('=') ?? -1;
                    if (pair == null || eq <= 0)
                    {
                        Console.Error.WriteLine($"gorsel-bundle: --version takes KEY=VALUE, got '{pair}'");
                        return Usage();
                    }
                    // Splits at the first "=": "A=b=c" stores "b=c" under "A", and "A=" stores an
                    // empty value. A repeated key keeps the last value.
                    versionValues[pair[..eq]] = pair[(eq + 1)..];
                    break;
                }
                default:
                    Console.Error.WriteLine($"gorsel-bundle: unknown argument '{args[i]}'");
                    return Usage();
            }
        }
        if (content is null || output is null || platform.Length == 0)
            return Usage();
        try
        {
            var result = new Builder(new BuildOptions(content, output, platform, records, rebuild, VersionValues: versionValues, PatchPublicKey: publicKey)).Run();
            Console.WriteLine($"gorsel-bundle: {result.Built.Count} bundles built, {result.Skipped.Count} up to date, {result.Files.Count} files in the package.");
            return 0;
        }
        catch (BuildException ex)
        {
            Console.Error.WriteLine($"gorsel-bundle: {ex.Message}");
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: gorsel-bundle --content DIR --out DIR [--platform NAME] [--records DIR] [--rebuild] [--version KEY=VALUE]... [--patch-public-key FILE]");
        return 2;
    }
}
