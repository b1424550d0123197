using Gorsel.Tools.Fuzz;

namespace Gorsel.Tools.Tests.Fuzz;

/// <summary>
/// Every parser of outside bytes keeps its contract on every input that ever broke one (replayed), and on a
/// brief mutation run from its seeds (a fixed seed and a fixed number of inputs, so a failure repeats, on a
/// loaded machine as on an idle one).
/// </summary>
public sealed class FuzzTargetTests
{
    // Mutated inputs per target: about a second for the slowest targets on a loaded machine.
    private const int BriefRunInputs = 500;

    private static readonly string Root = SeedCorpus.FindRoot(AppContext.BaseDirectory);

    public static TheoryData<string> Targets => [.. FuzzTargets.All.Select(t => t.Name)];

    private static void AssertNoFindings(FuzzResult result) =>
        Assert.True(result.Findings.Count == 0,
            $"{result.Target}: {string.Join("\n", result.Findings.Select(f => $"{f.Kind} on {f.Input.Length} bytes: {f.Description}"))}");

    [Theory]
    [MemberData(nameof(Targets))]
    public void KeptInputsTakeTheDocumentedPath(string target)
    {
        var result = new FuzzRunner().Replay(FuzzTargets.Get(target), RegressionInputs.For(target));
        AssertNoFindings(result);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void ABriefMutationRunFindsNothing(string target)
    {
        var t = FuzzTargets.Get(target);
        var seeds = t.Seeds(Root);
        Assert.NotEmpty(seeds);
        var result = new FuzzRunner().Run(t, seeds, BriefRunInputs, seed: 20261228);
        AssertNoFindings(result);
        Assert.True(result.Inputs > seeds.Count, "the run tried no mutated input");
    }

    [Fact]
    public void EveryKeptInputFolderBelongsToATarget()
    {
        Assert.True(Directory.Exists(RegressionInputs.Folder));
        var names = FuzzTargets.All.Select(t => t.Name).ToHashSet();
        foreach (string folder in Directory.GetDirectories(RegressionInputs.Folder))
            Assert.Contains(Path.GetFileName(folder), names);
    }

    [Fact]
    public void TheRunnerReportsAHangAnExceptionAndAnOverLargeAllocation()
    {
        var target = new FuzzTarget("probe", _ => [], input => input[0] switch
        {
            1 => throw new IndexOutOfRangeException("probe"),
            2 => new byte[64 << 20].Length.ToString(),
            3 => Hang(),
            _ => "ok",
        });
        var runner = new FuzzRunner { HangLimit = TimeSpan.FromMilliseconds(300), AllocationLimit = 32 << 20 };
        var result = runner.Replay(target, [[0], [1], [2], [3], [0]]);
        Assert.Equal(["exception", "memory", "hang"], result.Findings.Select(f => f.Kind));
        Assert.Equal(5, result.Inputs);
    }

    private static string Hang()
    {
        Thread.Sleep(Timeout.Infinite);
        return "";
    }
}
