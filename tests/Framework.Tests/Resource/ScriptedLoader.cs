using System.Collections;
using Framework.Resource.Loaders;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// A loader kind whose load is scripted by the test: it waits <see cref="Frames"/> frames (none in
/// Sync mode), then finishes with <see cref="Result"/> or throws when <see cref="Throws"/>.
/// </summary>
internal sealed class ScriptedLoader : BaseLoader
{
    public static int Frames = 2;
    public static object? Result = "result";
    public static bool Throws;
    public static int Created;

    public int DoDisposeCount;

    public ScriptedLoader() => Created++;

    public static void Reset()
    {
        Frames = 2;
        Result = "result";
        Throws = false;
        Created = 0;
    }

    protected override IEnumerator CoLoad()
    {
        if (!IsLoadModeSync())
        {
            for (int i = 0; i < Frames; i++)
                yield return null;
        }
        if (Throws)
            throw new InvalidOperationException("scripted failure");
        OnFinish(Result);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        DoDisposeCount++;
        base.DoDispose(unloadAssets);
    }
}
