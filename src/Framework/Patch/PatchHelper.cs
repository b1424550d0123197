using Gorsel.Engine.Networking;

namespace Framework.Patch;

/// <summary>Request bodies for the patch formats.</summary>
public static class PatchHelper
{
    /// <summary>
    /// The body of a finished request held in memory; null when it reported a network, HTTP or write
    /// error, has not finished, or streamed its body to a file.
    /// </summary>
    public static byte[]? GetBytes(WebRequest? request)
    {
        if (request == null || !request.IsDone || request.Result != WebRequestResult.Success)
            return null;
        return request.Data;
    }
}
