namespace Gorsel.Tools.Fuzz;

/// <summary>One input that broke the target: a thrown exception, a hang or an over-large allocation.</summary>
public sealed record FuzzFinding(string Kind, string Description, byte[] Input);
