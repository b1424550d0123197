namespace Gorsel.Tools.Fuzz;

/// <summary>What a run of one target did: inputs tried, and the faults found (each with its input).</summary>
public sealed record FuzzResult(string Target, long Inputs, TimeSpan Elapsed, IReadOnlyList<FuzzFinding> Findings, long LargestAllocation);
