/*
 * Looks up resources by entry name in up to two zip archives, the main one before the patch one.
 * Until SetFiles has named an archive, copies end without writing and reads return false.
 * CopyFromOBB unpacks an entry to disk, while TryReadEntry returns its bytes in memory. Archives
 * are opened for each lookup and closed again, so no handle is kept between calls.
 */
using System.Collections;
using System.IO.Compression;

namespace Framework.Resource;

/// <summary>
/// Expansion files as zip archives on disk. Holds no file until <see cref="SetFiles"/> names
/// them, which the patcher does only when the package's version table announces expansion files.
/// </summary>
public sealed class ZipExpansionFileService : IExpansionFileService
{
    public string? ObbFileFullPathMain { get; private set; }

    public string? ObbFileFullPathPatch { get; private set; }

    /// <summary>Names the main and patch expansion files (either may be null).</summary>
    public void SetFiles(string? mainPath, string? patchPath)
    {
        ObbFileFullPathMain = mainPath;
        ObbFileFullPathPatch = patchPath;
    }

    /// <summary>
    /// As an iterator it does nothing until first advanced, and then the whole copy runs in that
    /// one step because it yields no value. A refused name or an entry in neither archive just ends
    /// it, with fullPath untouched.
    /// </summary>
    public IEnumerator CopyFromOBB(string relPath, string fullPath)
    {
        if (!ResourceNames.IsSafe(relPath))
        {
            ResourceLog.Warning($"expansion copy of \"{relPath}\" refused: not a safe relative name");
            yield break;
        }
        string? archive = HasEntry(ObbFileFullPathMain, relPath) ? ObbFileFullPathMain
            : HasEntry(ObbFileFullPathPatch, relPath) ? ObbFileFullPathPatch
            : null;
        if (archive == null)
            yield break;
        string? folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Extracting beside the target and moving afterwards means a failed extraction leaves any
        // existing fullPath as it was.
        string temp = fullPath + ".temp";
        using (var zip = ZipFile.OpenRead(archive))
        {
            var entry = zip.GetEntry(relPath)!;
            entry.ExtractToFile(temp, overwrite: true);
        }
        File.Move(temp, fullPath, overwrite: true);
    }

    public bool TryReadEntry(string fullPath, out byte[] bytes)
    {
        if (TryReadFrom(ObbFileFullPathMain, fullPath, out bytes))
            return true;
        return TryReadFrom(ObbFileFullPathPatch, fullPath, out bytes);
    }

    /// <summary>Reads the list "obb_info" from inside an expansion file, or null when it has none.</summary>
    public static PatchInfo? ReadOwnList(string archivePath)
    {
        using var zip = ZipFile.OpenRead(archivePath);
        var entry = zip.GetEntry("obb_info");
        if (entry == null)
            return null;
        using var stream = entry.Open();
        using var reader = new StreamReader(stream);
        return PatchInfo.Parse(reader.ReadToEnd(), archivePath + "/obb_info");
    }

    private static bool TryReadFrom(string? archive, string fullPath, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrEmpty(archive))
            return false;
        // The slash keeps a sibling with a longer name from matching. With archive "/d/main.obb",
        // "/d/main.obb/ui/a.bytes" gives entry "ui/a.bytes", but "/d/main.obb2/a.bytes" is
        // rejected.
        string prefix = archive.TrimEnd('/') + "/";
        if (!fullPath.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        string relPath = fullPath.Substring(prefix.Length);
        using var zip = ZipFile.OpenRead(archive);
        var entry = zip.GetEntry(relPath);
        if (entry == null)
            return false;
        using var stream = entry.Open();
        using var memory = new MemoryStream((int)entry.Length);
        stream.CopyTo(memory);
        bytes = memory.ToArray();
        return true;
    }

    /// <summary>
    /// An archive that is named but not on disk counts as lacking the entry, so CopyFromOBB goes on
    /// to the patch file.
    /// </summary>
    private static bool HasEntry(string? archive, string relPath)
    {
        if (string.IsNullOrEmpty(archive) || !File.Exists(archive))
            return false;
        using var zip = ZipFile.OpenRead(archive);
        return zip.GetEntry(relPath) != null;
    }
}
