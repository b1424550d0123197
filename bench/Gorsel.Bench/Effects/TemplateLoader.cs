using System.Collections;
using Framework.Resource.Loaders;
using Gorsel.Engine.Scene;

namespace Gorsel.Bench.Effects;

/// <summary>A loader kind that completes at once with the template object it is handed.</summary>
public sealed class TemplateLoader : BaseLoader
{
    /// <summary>The template the next load completes with.</summary>
    public static SceneObject? Next { get; set; }

    protected override IEnumerator CoLoad()
    {
        OnFinish(Next);
        yield break;
    }
}
