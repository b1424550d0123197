using System.Collections;

namespace Framework.Resource;

/// <summary>
/// Stand-in for the on-demand file service until the hot-update subsystem provides it: every
/// patch-folder file is served as it is on disk, nothing is downloaded.
/// </summary>
public sealed class OnDiskSubpackageService : ISubpackageService
{
    public ResFileInfo? EnqueueSync(string file) => null;

    public void EnsureReadySync(string file)
    {
    }

    public bool NeedDownload(string file, out ResFileInfo? record)
    {
        record = null;
        return false;
    }

    public IEnumerator EnsureReadyAsync(ResFileInfo record)
    {
        yield break;
    }
}
