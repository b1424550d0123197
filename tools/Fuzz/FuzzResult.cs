namespace Gorsel.Tools.Fuzz;

/// <summary>
/// What a run of one target did: inputs tried, the faults found (each with its input), the largest allocation
/// of one input, and how many mutated inputs had their checksums written fresh (<see cref="ChecksumRepair"/>).
/// </summary>
public sealed record FuzzResult(string Target, long Inputs, TimeSpan Elapsed, IReadOnlyList<FuzzFinding> Findings, long LargestAllocation, long Repaired = 0);
