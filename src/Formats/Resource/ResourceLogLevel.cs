namespace Framework.Resource;

/// <summary>Severity of a resource log line.</summary>
internal enum ResourceLogLevel
{
    Info,
    Warning,
    Error,
}
