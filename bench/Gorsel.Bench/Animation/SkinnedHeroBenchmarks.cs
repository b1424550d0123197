/*
 * Measures whole host frames that animate and skin a crowd of sample heroes. Setup writes the
 * model to a temporary file, imports it, decodes its walk and wave clips into one shared
 * controller, and builds each hero's object tree from the model's JSON. Build collects the skinned
 * renderers, and the benchmark runs a frame and then asks each of them for its skinned mesh.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Tools.BundleBuilder;
using Gorsel.Tools.SampleModels;

namespace Gorsel.Bench.Animation;

/// <summary>
/// A frame of 200 sample heroes (about a thousand vertices and 20 bones each) animated by a two-layer
/// controller (walking below, waving above at half weight) and skinned on the CPU, on one thread; the goal is
/// 16.6 ms and no allocation in steady frames.
/// </summary>
[MemoryDiagnoser]
public class SkinnedHeroBenchmarks
{
    private const int Count = 200;
    private readonly List<SkinnedMeshRenderer> _renderers = [];
    private GameHost? _host;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock(1.0 / 60.0));
        // The process id keeps benchmark processes running at the same time from writing or
        // deleting each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"gorsel-bench-hero-{Environment.ProcessId}.glb");
        HeroModel.Write(path);
        GltfSource.Model model = GltfSource.Import(path, "models/hero/hero.glb", "hero.glb");
        File.Delete(path);
        // Goes from the imported JSON through UTF-8 bytes to the runtime decoder and takes the
        // first clip. Single throws if the name is missing or occurs twice.
        AnimationClip Clip(string name) => AnimationClipCodec.DecodeAll(Encoding.UTF8.GetBytes(model.Clips.Single(c => c.Name == name).Clip.ToJsonString()), name)[0];
        var controller = new AnimatorController("bench",
        [
            new AnimatorControllerLayer("Base Layer", [new AnimatorState("walk", Clip("walk"))]),
            new AnimatorControllerLayer("Upper", [new AnimatorState("wave", Clip("wave"))], weight: 0.5f),
        ]);
        for (int i = 0; i < Count; i++)
        {
            var hero = new SceneObject("hero");
            // The model's root node is not built itself; its children hang directly under the hero
            // object.
            foreach (var child in (System.Text.Json.Nodes.JsonArray)model.Root["children"]!)
                Build((System.Text.Json.Nodes.JsonObject)child!, hero.Transform, model);
            hero.AddComponent<Animator>().RuntimeAnimatorController = controller;
        }
        _host.RunFrames(3);
    }

    /// <summary>
    /// Creates the object for one node, then recurses into its children, so a parent always exists
    /// before they attach to it.
    /// </summary>
    private void Build(System.Text.Json.Nodes.JsonObject node, Transform parent, GltfSource.Model model)
    {
        var obj = new SceneObject(node["name"]!.GetValue<string>());
        obj.Transform.SetParent(parent, false);
        if (node["position"] is System.Text.Json.Nodes.JsonArray p)
            obj.Transform.LocalPosition = new(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), p[2]!.GetValue<float>());
        // Looks only at the node's first component. Nodes without components, or whose fields hold
        // no bones array, become plain transforms.
        if (node["components"]?[0]?["fields"] is { } fields && fields["bones"] is System.Text.Json.Nodes.JsonArray bones)
        {
            var r = obj.AddComponent<SkinnedMeshRenderer>();
            // The mesh is found by its sub-asset name, which must match exactly one imported mesh.
            r.SharedMesh = model.Meshes.Single(m => m.Name == fields["mesh"]!["$sub"]!.GetValue<string>()).Mesh;
            r.SetBonePaths([.. bones.Select(b => b!.GetValue<string>())], null);
            _renderers.Add(r);
        }
        if (node["children"] is System.Text.Json.Nodes.JsonArray children)
        {
            foreach (var c in children)
                Build((System.Text.Json.Nodes.JsonObject)c!, obj.Transform, model);
        }
    }

    [GlobalCleanup]
    public void CleanUp() => _host?.Dispose();

    /// <summary>One frame: every animator advances (both layers, the blend), then every renderer skins its mesh.</summary>
    [Benchmark]
    public int AnimateAndSkin()
    {
        _host!.RunFrame();
        int vertices = 0;
        // Reading each mesh inside the measured method counts the skinning in the time, and the
        // vertex total is the result.
        for (int i = 0; i < _renderers.Count; i++)
            vertices += _renderers[i].GetCpuSkinnedMesh()!.VertexCount;
        return vertices;
    }
}
