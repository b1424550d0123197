namespace Gorsel.Tools.Fuzz;

/// <summary>A parser broke its contract on an input (a log line or a result it must never give).</summary>
public sealed class FuzzFault(string message) : Exception(message);
