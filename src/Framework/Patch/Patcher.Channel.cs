using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Patch;

// The hidden patch channel: a postfix for the patch file names, or the developer intranet server.
public static partial class Patcher
{
    /// <summary>
    /// The postfix of this start's patch file names. In a development build the candidate is
    /// <see cref="BackDoor.OverridePostfix"/>, else the trimmed text of the marker file
    /// (<see cref="HiddenChannel.MarkerFileName"/>) in the patch folder; the candidate
    /// <see cref="HiddenChannel.IntranetKeyword"/> turns <see cref="PatchVersion.forceIntranet"/> on
    /// and gives "". A release build has no developer channel: a marker file is ignored with one
    /// warning naming it, and the result is null. Null when there is no candidate.
    /// </summary>
    public static string? GetPostfix()
    {
        string? candidate = Debug.isDebugBuild ? BackDoor.OverridePostfix : null;
        if (candidate == null)
            candidate = ReadChannelMarker();
        if (candidate == null)
            return null;
        if (string.Equals(candidate, HiddenChannel.IntranetKeyword, StringComparison.Ordinal))
        {
            PatchVersion.forceIntranet = true;
            EngineLog.Log("PATCH: the developer channel switches the patch server to the intranet");
            return "";
        }
        return candidate;
    }

    private static string? ReadChannelMarker()
    {
        string marker = HiddenChannel.MarkerFileName;
        if (!ResourceNames.IsSafe(marker))
        {
            EngineLog.Warning($"PATCH: the channel marker setting \"{ResourceNames.Printable(marker)}\" is not a plain file name; no marker is read");
            return null;
        }
        string? path = PathUtils.GetFullPath(marker, ProviderType.Patch);
        if (path == null || !File.Exists(path))
            return null;
        if (!Debug.isDebugBuild)
        {
            EngineLog.Warning($"PATCH: the channel marker \"{marker}\" in the patch folder is ignored in a release build");
            return null;
        }
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"PATCH: the channel marker \"{marker}\" could not be read: {e.Message}");
            return null;
        }
    }
}
