/*
 * Times SceneRenderer on two prepared scenes, each built by its own set-up method and drawn
 * through the shared Draw method. BenchmarkDotNet runs just the set-up whose Target names the
 * benchmark. A set-up creates host and renderer, places cubes that share one mesh, and makes the
 * camera before its first Draw, because NewCamera also fills the _target field that Draw binds.
 * Render is given no objects: it finds the cubes through engine-wide state.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Gorsel.Bench.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Bench.Engine;

/// <summary>
/// The scene renderer: collecting, culling, sorting and submitting the draw list of 2,000 mesh renderers
/// into a renderer that only counts (steady state must allocate nothing), and, as a baseline, one
/// 320 × 180 frame of 100 lit cubes rasterised by the CPU renderer with the content's lit shader.
/// </summary>
[MemoryDiagnoser]
public class SceneRendererBenchmarks
{
    private GameHost? _host;
    private Camera? _camera;
    private IRenderer? _renderer;
    private RenderTexture? _target;

    [GlobalSetup(Target = nameof(DrawList2000MeshRenderers))]
    public void SetUpDrawList()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock());
        _renderer = new CountingRenderer();
        Mesh cube = MeshPrimitives.CreateCube();
        var materials = new Material[4];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = new Material(Shader.Diffuse) { Name = "m" + i };
        // The cubes form 50 columns, 8 rows and 5 depth layers of 400. Cube 1234 has column 34,
        // row 24 % 8 = 0 and layer 3, so it stands at x = 13.5, y = -6, z = 22. Consecutive cubes
        // differ in material, which gives the sort work to do.
        for (int i = 0; i < 2000; i++)
        {
            // A 50 × 40 grid ahead of the camera, some of it outside the view.
            Place(cube, materials[i % 4], new Vector3((i % 50 - 25) * 1.5f, (i / 50 % 8 - 4) * 1.5f, 10f + i / 400 * 4f));
        }
        _camera = NewCamera(1280, 720, new Vector3(0f, 0f, -5f));
        // Draws once here so that first-use work falls outside the timed calls.
        Draw();
    }

    [GlobalSetup(Target = nameof(HeadlessFrame100LitCubes))]
    public void SetUpHeadless()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock());
        // The frame's size comes from the camera's 320 × 180 target, which Draw binds, not from
        // the 8 × 8 here.
        _renderer = new HeadlessRenderer(8, 8);
        Shader lit = LoadLitShader();
        Mesh cube = MeshPrimitives.CreateCube();
        var material = new Material(lit);
        material.SetColor("_Color", new Color(0.8f, 0.6f, 0.4f));
        // Ten by ten cubes centred on the view axis: cube 37 sits at x = (7 - 4.5) * 1.6 = 4 and y
        // = 3 - 4.5 = -1.5. The angles are in radians.
        for (int i = 0; i < 100; i++)
            Place(cube, material, new Vector3((i % 10 - 4.5f) * 1.6f, (i / 10 - 4.5f) * 1.0f, 12f), Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0f));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.6f));
        SceneLighting.Active.AmbientMode = AmbientMode.Trilight;
        _camera = NewCamera(320, 180, new Vector3(0f, 0f, -2f));
        Draw();
    }

    [GlobalCleanup]
    public void CleanUp() => _host?.Dispose();

    [Benchmark]
    public int DrawList2000MeshRenderers() => Draw();

    [Benchmark(Baseline = true)]
    public int HeadlessFrame100LitCubes() => Draw();

    private int Draw()
    {
        if (_target != null)
        {
            _target.Bind(_renderer!);
            _renderer!.Clear(ClearFlags.All, Color.Black);
        }
        SceneRenderer.Instance.Render(_camera!, _host!.Device, _renderer);
        return SceneRenderer.Instance.LastDrawList.Count;
    }

    private Camera NewCamera(int width, int height, Vector3 position)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        _target = new RenderTexture(width, height, 24);
        camera.TargetTexture = _target;
        camera.Transform.Position = position;
        return camera;
    }

    /// <summary>
    /// A default quaternion is all zeros, which is no rotation, so leaving the argument out gives
    /// identity.
    /// </summary>
    private static void Place(Mesh mesh, Material material, Vector3 position, Quaternion rotation = default)
    {
        var obj = new SceneObject("cube");
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation == default ? Quaternion.Identity : rotation;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Climbs from the output folder to the root and takes the first match, so the build folder's
    /// depth does not matter. The source is compiled to JSON, then decoded from its UTF-8 bytes.
    /// </summary>
    private static Shader LoadLitShader()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "res", "shaders", "scene_lit.shader");
            if (File.Exists(path))
            {
                string json = ShaderSource.Compile(File.ReadAllText(path), path).ToJsonString();
                return ShaderCodec.Decode(Encoding.UTF8.GetBytes(json), path);
            }
        }
        throw new InvalidOperationException("content/res/shaders/scene_lit.shader is not above " + AppContext.BaseDirectory);
    }
}
