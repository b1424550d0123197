using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.EffectSystem;
using Framework.Resource;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Timing;
using Gorsel.Bench.UI;
using Gorsel.Engine.Assets;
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
    private GameHost? _host;
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<ParticleSystemRenderer> _renderers = new();
    private readonly CountingRenderer _counting = new();
    private Camera _camera = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock(1.0 / 60.0));
        EffectFactory.Init();
        // The template comes from a loader that completes at once: these time the pool, not bundle reads.
        TemplateLoader.Next = Template();
        TemplateLoader loader = LoaderFactory.Instance.GetLoader<TemplateLoader>(Path, null, LoaderMode.Sync);
        EffectFactory.CreatePoolWithLoader(Path, loader);
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0f, 0f, -20f);
        for (int i = 0; i < Effects; i++)
        {
            EffectController c = EffectFactory.CreateEffectSync(Path, -1)!;
            c.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 7, 0f);
            c.TurnOn();
            var parts = new List<ParticleSystem>();
            c.SceneObject.GetComponentsInChildren(false, parts);
            _systems.AddRange(parts);
        }
        foreach (ParticleSystem ps in _systems)
            _renderers.Add(ps.GetComponent<ParticleSystemRenderer>()!);
        // Fill every system to its steady 40 particles and grow every buffer.
        for (int f = 0; f < 240; f++)
            SimulateAndBuildFrame();
        int live = 0;
        foreach (ParticleSystem ps in _systems)
            live += ps.ParticleCount;
        if (_systems.Count != 2 * Effects || live < 2 * Effects * 38)
            throw new InvalidOperationException($"the bench scene has {_systems.Count} systems with {live} particles");
        // Warm the pooled path: one instance waits in the pool.
        EffectFactory.ReleaseEffect(EffectFactory.CreateEffectSync(Path, -1));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        EffectFactory.Destroy();
        _host?.Dispose();
    }

    private static SceneObject Template()
    {
        var root = new SceneObject("Bench");
        root.SetActive(false);
        var material = new Material(UIShaders.Default) { Name = "bench" };
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("P" + i);
            part.Transform.SetParent(root.Transform, false);
            var ps = part.AddComponent<ParticleSystem>();
            ps.Duration = 1f;
            ps.StartLifetime = 1f;
            ps.RateOverTime = 40f;
            ps.MaxParticles = 40;
            ps.StartSpeed = 1f;
            ps.ConeAngle = 40f;
            ps.RandomSeed = 9 + i;
            ps.ColorOverLifetime = ParticleGradient.FromKeys([(0f, Gorsel.Engine.Mathematics.Color.White), (1f, Gorsel.Engine.Mathematics.Color.Clear)]);
            ps.SizeOverLifetime = ParticleCurve.FromKeys([(0f, 1f), (1f, 0f)]);
            part.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        }
        root.AddComponent<EffectController>();
        return root;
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
