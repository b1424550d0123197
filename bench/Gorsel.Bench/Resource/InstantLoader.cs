using System.Collections;
using Framework.Resource.Loaders;

namespace Gorsel.Bench.Resource;

/// <summary>A loader kind that completes at once with a fixed result.</summary>
public sealed class InstantLoader : BaseLoader
{
    private static readonly object s_result = new();

    protected override IEnumerator CoLoad()
    {
        OnFinish(s_result);
        yield break;
    }
}
