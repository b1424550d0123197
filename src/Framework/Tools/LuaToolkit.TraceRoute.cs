using Brisle;
using Framework.Network;

namespace Framework.Tools;

public static partial class LuaToolkit
{
    /// <summary>Traces the route to a host name or IP literal; callback(text) once, on the main thread.</summary>
    public static void TraceRoute(string? address, LuaFunction? callback) =>
        Plugin.Net.TraceRoute.StartTrace(address, text => ScriptCall.CallOnce(callback, "TraceRoute", text));
}
