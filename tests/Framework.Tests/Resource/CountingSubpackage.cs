/*
 * Answers each request as if the file were already in place while recording queued names and
 * synchronous waits, so tests can check what was asked.
 */
using System.Collections;
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>An on-demand service that serves from disk and counts what it was asked.</summary>
internal sealed class CountingSubpackage : ISubpackageService
{
    public int SyncCalls;
    public int EnqueueCalls;
    public readonly List<string> Enqueued = new();

    public ResFileInfo? EnqueueSync(string file)
    {
        EnqueueCalls++;
        Enqueued.Add(file);
        return null;
    }

    public void EnsureReadySync(string file) => SyncCalls++;

    public bool NeedDownload(string file, out ResFileInfo? record)
    {
        record = null;
        return false;
    }

    /// <summary>
    /// Finishes on its first step, and such waits are not counted.
    /// </summary>
    public IEnumerator EnsureReadyAsync(ResFileInfo record)
    {
        yield break;
    }
}
