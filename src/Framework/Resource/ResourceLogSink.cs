/*
 * Routes resource log lines to a console stream chosen by level.
 */
namespace Framework.Resource;

/// <summary>Where resource log lines end up.</summary>
internal static class ResourceLogSink
{
    public static void Write(ResourceLogLevel level, string line)
    {
        // Any level but Info, including later additions, goes to standard error.
        if (level == ResourceLogLevel.Info)
            Console.Out.WriteLine(line);
        else
            Console.Error.WriteLine(line);
    }
}
