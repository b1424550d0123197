using System.Collections;

namespace Framework.Resource;

/// <summary>
/// The on-demand file service of the hot-update subsystem, as far as resource loading uses it:
/// patch-folder files that are listed but not yet downloaded are fetched before they are read.
/// </summary>
public interface ISubpackageService
{
    /// <summary>Queues a listed, not yet downloaded file for an immediate download; returns its record or null.</summary>
    ResFileInfo? EnqueueSync(string file);

    /// <summary>Blocks until a listed file is downloaded; returns at once for unknown or done files.</summary>
    void EnsureReadySync(string file);

    /// <summary>True when the file is listed and not yet downloaded; <paramref name="record"/> is its record or null.</summary>
    bool NeedDownload(string file, out ResFileInfo? record);

    /// <summary>Per-frame task that ends once <paramref name="record"/> is downloaded.</summary>
    IEnumerator EnsureReadyAsync(ResFileInfo record);
}
