using System.Collections;

namespace Framework.Resource;

/// <summary>The expansion-file service of the hot-update subsystem, as far as the storage providers use it.</summary>
public interface IExpansionFileService
{
    /// <summary>Full path of the main expansion file, or null when there is none.</summary>
    string? ObbFileFullPathMain { get; }

    /// <summary>Full path of the patch expansion file, or null when there is none.</summary>
    string? ObbFileFullPathPatch { get; }

    /// <summary>
    /// Per-frame task: copies the entry <paramref name="relPath"/> out of the main expansion file
    /// (else the patch one) to <paramref name="fullPath"/>; ends without writing when neither lists it.
    /// </summary>
    IEnumerator CopyFromOBB(string relPath, string fullPath);

    /// <summary>
    /// Reads the entry that <paramref name="fullPath"/> names inside an expansion file (the
    /// expansion file's path, "/", the relative name); false when no expansion file holds it.
    /// </summary>
    bool TryReadEntry(string fullPath, out byte[] bytes);
}
