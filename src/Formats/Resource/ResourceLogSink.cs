/*
 * Routes each line, already prefixed by ResourceLog, to the engine log call that matches its
 * severity.
 */
using Gorsel.Engine.Core;

namespace Framework.Resource;

/// <summary>Where resource log lines end up: the engine log.</summary>
internal static class ResourceLogSink
{
    public static void Write(ResourceLogLevel level, string line)
    {
        switch (level)
        {
            case ResourceLogLevel.Info:
                EngineLog.Log(line);
                break;
            case ResourceLogLevel.Warning:
                EngineLog.Warning(line);
                break;
            // Takes Error and any level without its own case, so no line is dropped.
            default:
                EngineLog.Error(line);
                break;
        }
    }
}
