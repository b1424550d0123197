using System.Text;
using Framework;
using Framework.EffectSystem;
using Framework.UI;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.EffectSystem;

/// <summary>
/// A resource scope with a bootstrap component and a package of effect templates: "effects/burst_N.prefab"
/// (N from 0; a root controller over one one-shot particle burst), "effects/loop.prefab" (a looping system) and
/// "effects/levels.prefab" (a burst with a "Level_1" child); the factory is initialised.
/// </summary>
internal sealed class EffectPackage : IDisposable
{
    public EffectPackage(int bursts = 1, Action<PackageFixture>? more = null)
    {
        Scope = new ResourceTestScope();
        UITemplateTypes.Register();
        // Only the task host is wanted: its start-up chain, which fails over this package, ends here.
        Scope.ExpectLog("start-up step \"20\" failed");
        Steward = new SceneObject("Steward").AddComponent<Steward>();
        Steward.StopAllTasks();
        // The chain's first step decided where assets come from; these load from bundles.
        Scope.LoadFromBundle = true;
        var package = new PackageFixture(Scope);
        for (int i = 0; i < bursts; i++)
            Add(package, $"effects/burst_{i}.prefab", Burst($"Burst{i}", looping: false, level: false));
        Add(package, "effects/loop.prefab", Burst("Loop", looping: true, level: false));
        Add(package, "effects/levels.prefab", Burst("Levels", looping: false, level: true));
        more?.Invoke(package);
        package.Commit();
        EffectFactory.Init();
    }

    public ResourceTestScope Scope { get; }

    public Steward Steward { get; }

    public static void Add(PackageFixture package, string path, string json) =>
        package.AddBundle(path + ".k", w => w.AddMain(Path.GetFileName(path), AssetKind.Template, Encoding.UTF8.GetBytes(json)));

    public static string Burst(string name, bool looping, bool level)
    {
        string particles = "{\"name\": \"Spark\", \"components\": ["
            + "{\"type\": \"ParticleSystem\", \"fields\": {\"duration\": 1, \"looping\": " + (looping ? "true" : "false")
            + ", \"startLifetime\": 0.5, \"rateOverTime\": 0, \"bursts\": [[0, 5]], \"randomSeed\": 4}},"
            + "{\"type\": \"ParticleSystemRenderer\", \"fields\": {\"sortingOrder\": 2}}]}";
        string levelChild = level ? ", {\"name\": \"Level_1\", \"components\": [], \"children\": [" + particles + "]}" : "";
        return "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"EffectController\", \"fields\": {}}], \"children\": ["
            + particles + levelChild + "]}";
    }

    public void Dispose()
    {
        Steward.ResetStatics();
        Scope.Dispose();
    }
}
