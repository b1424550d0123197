/*
 * Turns a command line into fuzz runs or replays, and their findings into files, console lines and
 * an exit code. Main sends a single target to RunOne and "all" to RunAll, which starts this same
 * program once per target, so each child comes back through Main into RunOne. Parent and child
 * meet through the output folder, the child's printed text and its exit code. RunOne deletes
 * current-input once its runner returns, so a file still there after the process has ended marks a
 * run that was cut short.
 */
using System.Diagnostics;
using System.Globalization;

namespace Gorsel.Tools.Fuzz;

/// <summary>
/// gorsel-fuzz: runs the fuzz targets.
/// <code>
/// gorsel-fuzz list
/// gorsel-fuzz run TARGET|all [--seconds N] [--seed S] [--out DIR]
/// gorsel-fuzz replay [TARGET|all]
/// </code>
/// "run" mutates the target's seeds for N seconds (default 60) and writes each finding's input and description
/// under DIR/TARGET (default fuzz-findings/); "all" runs every target at once, each in a child process, so a
/// native crash of one is caught with the input that caused it. "replay" runs every kept regression input.
/// Exit code 0 when nothing was found, 1 when something was, 2 on bad arguments.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Runs before the arguments are read, and again in each child of RunAll, since children
        // enter here too.
        global::Framework.GameComposition.Compose();
        if (args.Length == 0)
            return Usage();
        string? target = args.Length > 1 ? args[1] : null;
        double seconds = 60;
        int seed = Environment.TickCount;
        string output = "fuzz-findings";
        for (int i = 2; i < args.Length; i++)
        {
            // Steps i onto the option's value, so the loop's own i++ then moves to the next
            // option. Returns null, leaving i alone, when no value follows.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--seconds" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    break;
                case "--seed" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                    break;
                case "--out" when Next() is { } dir:
                    output = dir;
                    break;
                default:
                    // For a value that does not parse, i has already moved: "--seconds abc"
                    // reports 'abc', while a trailing "--seconds" reports itself.
                    Console.Error.WriteLine($"gorsel-fuzz: bad argument '{args[i]}'");
                    return Usage();
            }
        }
        try
        {
            return args[0] switch
            {
                "list" => List(),
                "run" when target == "all" => RunAll(seconds, seed, output),
                "run" when target is not null => RunOne(FuzzTargets.Get(target), seconds, seed, output),
                "replay" => Replay(target is null or "all" ? FuzzTargets.All : [FuzzTargets.Get(target)]),
                _ => Usage(),
            };
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("gorsel-fuzz: " + ex.Message);
            return 2;
        }
    }

    private static int List()
    {
        foreach (var t in FuzzTargets.All)
            Console.WriteLine(t.Name);
        return 0;
    }

    private static int RunOne(FuzzTarget target, double seconds, int seed, string output)
    {
        string folder = Path.Combine(output, target.Name);
        Directory.CreateDirectory(folder);
        // RunAll builds this same path to look for a dead child's input, so the name must change
        // in both places.
        string current = Path.Combine(folder, "current-input");
        // An input left from a run that died natively is that run's finding.
        if (File.Exists(current))
            File.Move(current, Path.Combine(folder, $"crash-{FuzzTargets.Hash(File.ReadAllBytes(current))}.bin"), overwrite: true);
        // The tool's own folder lies inside the repository; a copy elsewhere takes the working folder's.
        string root;
        try
        {
            root = SeedCorpus.FindRoot(AppContext.BaseDirectory);
        }
        catch (DirectoryNotFoundException)
        {
            // A second failure is caught neither here nor in Main, which handles only
            // ArgumentException.
            root = SeedCorpus.FindRoot(Environment.CurrentDirectory);
        }
        var runner = new FuzzRunner { CurrentInputFile = current };
        var result = runner.Run(target, target.Seeds(root), TimeSpan.FromSeconds(seconds), seed);
        // Must follow the run: if the process dies inside it, the file stays behind as evidence.
        // Delete does nothing when the file is absent.
        File.Delete(current);
        foreach (var f in result.Findings)
        {
            string file = Path.Combine(folder, FuzzRunner.FileName(f));
            File.WriteAllBytes(file, f.Input);
            // Shares the input's base name, so the bytes and their description stay paired; the
            // console shows only the description's first line.
            File.WriteAllText(Path.ChangeExtension(file, ".txt"), f.Description + "\n");
        }
        // The shift by 20 divides by 1,048,576 and rounds down, so 1.5 MiB prints as 1.
        Console.WriteLine($"{target.Name}: {result.Inputs} inputs in {result.Elapsed.TotalSeconds:F0} s (seed {seed}), " +
            $"{result.Repaired} with checksums written fresh, largest allocation {result.LargestAllocation >> 20} MiB, {result.Findings.Count} findings");
        foreach (var f in result.Findings)
            Console.WriteLine($"  {f.Kind}: {f.Description.Split('\n')[0]}");
        return result.Findings.Count == 0 ? 0 : 1;
    }

    private static int RunAll(double seconds, int seed, string output)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var children = new List<(FuzzTarget Target, Process Process)>();
        foreach (var t in FuzzTargets.All)
        {
            var start = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
            // Under the dotnet host the process path is the host itself, which needs the
            // assembly's path before the program's own arguments.
            if (self.EndsWith("dotnet", StringComparison.Ordinal))
                start.ArgumentList.Add(typeof(Program).Assembly.Location);
            // Numbers are written in the invariant culture because Main parses them that way;
            // under a comma culture 2.5 would go out as "2,5". Children share one seed.
            foreach (string a in new[] { "run", t.Name, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--out", output })
                start.ArgumentList.Add(a);
            children.Add((t, Process.Start(start)!));
        }
        int rc = 0;
        foreach (var (t, p) in children)
        {
            // Read to the end before waiting: a child blocked on a full pipe would never exit.
            // Taking children in start order also keeps their reports from mixing.
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Console.Write(text);
            // Any failure counts as 1 here, including a child's exit code 2 or a crash code.
            if (p.ExitCode != 0)
                rc = 1;
            string current = Path.Combine(output, t.Name, "current-input");
            if (File.Exists(current))
            {
                // Named by content hash, so the same crashing input found again replaces its
                // earlier copy.
                string crash = Path.Combine(output, t.Name, $"crash-{FuzzTargets.Hash(File.ReadAllBytes(current))}.bin");
                File.Move(current, crash, overwrite: true);
                Console.WriteLine($"{t.Name}: the process died (exit {p.ExitCode}); its last input is {crash}");
            }
        }
        return rc;
    }

    private static int Replay(IReadOnlyList<FuzzTarget> targets)
    {
        int found = 0;
        // One runner serves the targets in turn within this process, so a native crash here ends
        // the whole replay.
        var runner = new FuzzRunner();
        foreach (var t in targets)
        {
            var result = runner.Replay(t, RegressionInputs.For(t.Name));
            Console.WriteLine($"{t.Name}: {result.Inputs} inputs replayed, {result.Findings.Count} findings");
            foreach (var f in result.Findings)
                Console.WriteLine($"  {f.Kind}: {f.Description.Split('\n')[0]}");
            found += result.Findings.Count;
        }
        return found == 0 ? 0 : 1;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: gorsel-fuzz list | run TARGET|all [--seconds N] [--seed S] [--out DIR] | replay [TARGET|all]");
        return 2;
    }
}
