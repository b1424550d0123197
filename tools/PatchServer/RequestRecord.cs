namespace Gorsel.Tools.PatchServer;

/// <summary>One answered request: its path, its "Range" header (or null), the status and the body bytes sent.</summary>
public sealed record RequestRecord(string Path, string? Range, int Status, long Bytes);
