namespace Gorsel.Engine.Core;

/// <summary>Severity of an engine log message.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,

    /// <summary>A failed assertion: an error about a condition the code relied on.</summary>
    Assert,
}
