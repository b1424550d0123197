using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.EffectSystem;
using Framework.UI;
using Gorsel.Bench.Resource;
using Gorsel.Bench.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Bench.Effects;

/// <summary>
/// Effects at scale: 300 live effects of two looping systems of 40 particles each, simulated one 60 Hz frame
/// and their quads built for a camera (on a renderer that only counts); and a pooled path's
/// <see cref="EffectFactory.CreateEffectSync"/> with its <see cref="EffectFactory.ReleaseEffect(EffectController?)"/>.
/// Goals: the frame at most 3 ms and 0 B; the create and release pair 0 B.
/// </summary>
[MemoryDiagnoser]
public class EffectBenchmarks
{
    private const int Effects = 300;
    private const string Path = "effects/bench.prefab";
    private BenchPackage? _package;
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<ParticleSystemRenderer> _renderers = new();
    private readonly CountingRenderer _counting = new();
    private Camera _camera = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _package = new BenchPackage();
        UITemplateTypes.Register();
        _package.AddBundle(Path + ".k", w => w.AddMain("bench.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Template())));
        // An empty pack-info file reads as missing: one blank line ends its (empty) list.
        _package.Commit("\n");
        EffectFactory.Init();
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0f, 0f, -20f);
        var material = new Material(UIShaders.Default) { Name = "bench" };
        for (int i = 0; i < Effects; i++)
        {
            EffectController c = EffectFactory.CreateEffectSync(Path, -1)!;
            c.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 7, 0f);
            c.TurnOn();
            c.SceneObject.GetComponentsInChildren(false, _systems);
        }
        foreach (ParticleSystem ps in _systems)
        {
            ParticleSystemRenderer r = ps.GetComponent<ParticleSystemRenderer>()!;
            r.SharedMaterial = material;
            _renderers.Add(r);
        }
        // Fill every system to its steady 40 particles and grow every buffer.
        for (int f = 0; f < 240; f++)
            SimulateAndBuildFrame();
        // Warm the pooled path: one instance waits in the pool.
        EffectFactory.ReleaseEffect(EffectFactory.CreateEffectSync(Path, -1));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        EffectFactory.Destroy();
        _package?.Dispose();
    }

    private static string Template()
    {
        string system = "{\"name\": \"P\", \"components\": [{\"type\": \"ParticleSystem\", \"fields\": {\"duration\": 1, \"looping\": true, "
            + "\"startLifetime\": 1, \"rateOverTime\": 40, \"maxParticles\": 40, \"startSpeed\": 1, \"coneAngle\": 40, \"randomSeed\": 9, "
            + "\"colorOverLifetime\": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]], \"sizeOverLifetime\": [[0, 1], [1, 0]]}},"
            + "{\"type\": \"ParticleSystemRenderer\", \"fields\": {}}]}";
        return "{\"name\": \"Bench\", \"components\": [{\"type\": \"EffectController\", \"fields\": {}}], \"children\": [" + system + ", " + system + "]}";
    }

    /// <summary>One frame of the 600 systems: simulate, then build their quads for the camera.</summary>
    [Benchmark]
    public void SimulateAndBuildFrame()
    {
        for (int i = 0; i < _systems.Count; i++)
            _systems[i].Simulate(1f / 60f);
        for (int i = 0; i < _renderers.Count; i++)
            _renderers[i].DrawFor(_camera, _counting);
    }

    /// <summary>A pooled path's instance handed out and given back.</summary>
    [Benchmark]
    public void CreateAndReleasePooled() => EffectFactory.ReleaseEffect(EffectFactory.CreateEffectSync(Path, -1));
}
