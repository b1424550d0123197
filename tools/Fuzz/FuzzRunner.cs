using System.Security.Cryptography;
using System.Text;

namespace Gorsel.Tools.Fuzz;

/// <summary>
/// Runs inputs through one target on a worker thread under a watchdog: an input that takes longer than
/// <see cref="HangLimit"/>, allocates more than <see cref="AllocationLimit"/> or throws is a finding. A
/// mutation run keeps a corpus that grows by every input giving an outcome not seen before (the exception
/// type and message shape), which leads the mutations into the parser's deeper paths.
/// </summary>
public sealed class FuzzRunner
{
    /// <summary>Longest time one input may take.</summary>
    public TimeSpan HangLimit { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Most bytes one input may make the process allocate.</summary>
    public long AllocationLimit { get; init; } = 512L << 20;

    /// <summary>Inputs longer than this are cut before running (the limits are stated for inputs under 1 MB).</summary>
    public int MaxInputLength { get; init; } = 1 << 20;

    /// <summary>When set, each input is written here before it runs, so a native crash leaves it behind.</summary>
    public string? CurrentInputFile { get; init; }

    /// <summary>Most findings before a run stops early.</summary>
    public int MaxFindings { get; init; } = 20;

    private Worker? _worker;

    /// <summary>Runs each input once.</summary>
    public FuzzResult Replay(FuzzTarget target, IEnumerable<byte[]> inputs)
    {
        var findings = new List<FuzzFinding>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long count = 0, largest = 0;
        foreach (var input in inputs)
        {
            count++;
            var outcome = RunOne(target, input);
            largest = Math.Max(largest, outcome.Allocated);
            if (outcome.Finding is { } f)
                findings.Add(f);
        }
        return new FuzzResult(target.Name, count, clock.Elapsed, findings, largest);
    }

    /// <summary>Mutates the seeds for <paramref name="duration"/>.</summary>
    public FuzzResult Run(FuzzTarget target, IReadOnlyList<byte[]> seeds, TimeSpan duration, int seed) =>
        Run(target, seeds, seed, (elapsed, _) => elapsed < duration);

    /// <summary>
    /// Runs <paramref name="mutations"/> mutated inputs: with the same seed, the same inputs on a loaded
    /// machine as on an idle one.
    /// </summary>
    public FuzzResult Run(FuzzTarget target, IReadOnlyList<byte[]> seeds, int mutations, int seed) =>
        Run(target, seeds, seed, (_, done) => done < mutations);

    // Mutates while more(time spent on mutations, mutated inputs run) holds.
    private FuzzResult Run(FuzzTarget target, IReadOnlyList<byte[]> seeds, int seed, Func<TimeSpan, long, bool> more)
    {
        var mutator = new Mutator(seed);
        var corpus = new List<byte[]>(seeds.Count > 0 ? seeds : [[]]);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var findings = new List<FuzzFinding>();
        var findingKeys = new HashSet<string>(StringComparer.Ordinal);
        long count = 0, largest = 0, repaired = 0;
        foreach (var s in seeds)
        {
            count++;
            var o = RunOne(target, s);
            seen.Add(o.Signature);
            if (o.Finding is { } f && findingKeys.Add(f.Kind + f.Description))
                findings.Add(f);
        }
        // The time is the mutations': a large seed corpus on a busy machine must not use it all up.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long mutated = 0;
        while (more(clock.Elapsed, mutated) && findings.Count < MaxFindings)
        {
            mutated++;
            byte[] parent = corpus[mutator.Next(corpus.Count)];
            byte[] input = mutator.Mutate(parent, corpus[mutator.Next(corpus.Count)]);
            // Three mutations in four get fresh checksums, so the damage reaches what lies behind them; the
            // others keep testing the checks themselves.
            if (mutator.Next(4) != 0 && ChecksumRepair.Repair(input, target.IsBundle))
                repaired++;
            count++;
            var outcome = RunOne(target, input);
            largest = Math.Max(largest, outcome.Allocated);
            if (outcome.Finding is { } finding)
            {
                if (findingKeys.Add(finding.Kind + Shape(finding.Description)))
                    findings.Add(finding);
                continue;
            }
            if (seen.Add(outcome.Signature) && corpus.Count < 4000)
                corpus.Add(input);
        }
        return new FuzzResult(target.Name, count, clock.Elapsed, findings, largest, repaired);
    }

    private (FuzzFinding? Finding, string Signature, long Allocated) RunOne(FuzzTarget target, byte[] input)
    {
        if (input.Length > MaxInputLength)
            input = input[..MaxInputLength];
        if (CurrentInputFile is not null)
            File.WriteAllBytes(CurrentInputFile, input);
        _worker ??= new Worker();
        long before = GC.GetTotalAllocatedBytes(precise: false);
        string outcome = "";
        if (!_worker.TryRun(() => outcome = target.Run(input), HangLimit, out Exception? error))
        {
            // The stuck thread cannot be stopped; leave it and carry on with a fresh one.
            _worker = null;
            return (new FuzzFinding("hang", $"no return within {HangLimit.TotalSeconds} s", input), "hang", 0);
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - before;
        if (allocated > AllocationLimit)
            return (new FuzzFinding("memory", $"{allocated >> 20} MiB allocated for {input.Length} bytes", input), "memory", allocated);
        if (error is not null)
        {
            string description = error is FuzzFault ? error.Message : $"{error.GetType().FullName}: {error.Message}\n{error.StackTrace}";
            return (new FuzzFinding(error is FuzzFault ? "fault" : "exception", description, input), "x", allocated);
        }
        return (null, Shape(outcome), allocated);
    }

    /// <summary>A message with its numbers and quoted parts blurred, so one fault at many places counts once.</summary>
    public static string Shape(string message)
    {
        var sb = new StringBuilder(Math.Min(message.Length, 160));
        bool quoted = false;
        foreach (char c in message)
        {
            if (sb.Length >= 160 || c == '\n')
                break;
            if (c == '\'')
            {
                quoted = !quoted;
                sb.Append(c);
                continue;
            }
            if (!quoted && !char.IsDigit(c))
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A file name for a finding: its kind and a hash of its input.</summary>
    public static string FileName(FuzzFinding f) => $"{f.Kind}-{Convert.ToHexStringLower(SHA256.HashData(f.Input))[..16]}.bin";

    /// <summary>One long-lived thread that runs the inputs, so a hang can be seen from outside.</summary>
    private sealed class Worker
    {
        private readonly SemaphoreSlim _start = new(0);
        private readonly SemaphoreSlim _done = new(0);
        private Action? _work;
        private Exception? _error;

        public Worker()
        {
            var thread = new Thread(Loop, 16 << 20) { IsBackground = true, Name = "fuzz worker" };
            thread.Start();
        }

        public bool TryRun(Action work, TimeSpan limit, out Exception? error)
        {
            _work = work;
            _error = null;
            _start.Release();
            if (!_done.Wait(limit))
            {
                error = null;
                return false;
            }
            error = _error;
            return true;
        }

        private void Loop()
        {
            while (true)
            {
                _start.Wait();
                try
                {
                    _work!();
                }
                catch (Exception ex)
                {
                    _error = ex;
                }
                _done.Release();
            }
        }
    }
}
