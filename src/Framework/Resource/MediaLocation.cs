using Gorsel.Engine.Core;

namespace Framework.Resource;

/// <summary>
/// Turns a script's media path into a location the video player may open: an http or https URL as it is, or a
/// resource path resolved by the resource module (the patch sub-package made ready first) to a file inside the
/// package or the patch folder, given as "file:" + its full path. Paths that climb out ("..") or name a drive,
/// a scheme or a rooted file are refused before any lookup, and a resolved file outside those two folders is
/// refused too, so script text can never point the decoder at another file. Main thread.
/// </summary>
public static class MediaLocation
{
    /// <summary>Resolves <paramref name="path"/> (already localised and lower-cased by the caller); false, logged, when refused or missing.</summary>
    public static bool TryResolve(string? path, out string location)
    {
        location = "";
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("RESOURCE: no media path given.");
            return false;
        }
        if (path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal))
        {
            location = path;
            return true;
        }
        if (!IsPlainRelative(path))
        {
            EngineLog.Error($"RESOURCE: media path '{path}' is refused: only resource paths inside the package (no '..', drive, scheme or leading '/').");
            return false;
        }
        ResourceModule.GetResourceFullPathAndEnsureSubpackageLoaded(path, false, out string fullPath);
        if (string.IsNullOrEmpty(fullPath) || !File.Exists(fullPath))
        {
            EngineLog.Error($"RESOURCE: media file '{path}' is not in the package or the patch folder.");
            return false;
        }
        fullPath = Path.GetFullPath(fullPath);
        if (!IsInside(fullPath, ResourceModule.PackageFolder) && !IsInside(fullPath, ResourceModule.DocumentResourcesPathWithoutFileProtocol))
        {
            EngineLog.Error($"RESOURCE: media file '{path}' resolved outside the package and the patch folder ({fullPath}).");
            return false;
        }
        location = "file:" + fullPath;
        return true;
    }

    private static bool IsPlainRelative(string path)
    {
        if (path[0] is '/' or '\\' || path.Contains(':', StringComparison.Ordinal) || path.Contains('\\', StringComparison.Ordinal)
            || path.AsSpan().IndexOfAny('\0', '\n', '\r') >= 0)
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part == "..")
                return false;
        }
        return true;
    }

    private static bool IsInside(string fullPath, string folder)
    {
        if (string.IsNullOrEmpty(folder))
            return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(root, StringComparison.Ordinal);
    }
}
