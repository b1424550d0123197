/*
 * Measures two costs of a shadow map, each benchmark with its own set-up. For the refit, the
 * set-up hands the adjuster a shadow camera, a view camera and its casters, and the benchmark only
 * calls Refresh. For the pass, the set-up builds a scene of cubes and a shadow camera with a
 * render texture, and the benchmark binds, clears and draws. Both set-ups make their camera
 * through NewShadowCamera and run the measured work once before timing starts.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Render;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Bench.Render;

/// <summary>
/// The custom shadow map: one refit of the shadow camera to a view camera and 100 registered casters (steady state
/// must allocate nothing, and stay within 50 µs), and, as the baseline, the shadow pass of 200 cube casters drawn
/// with the content's caster shader into a 1024 × 1024 shadow map by the CPU renderer.
/// </summary>
[MemoryDiagnoser]
public class ShadowMapBenchmarks
{
    /// <summary>
    /// Filled by whichever set-up runs: the adjuster stays null for the pass and the renderer stays
    /// null for the refit, so a benchmark must only run after its own set-up.
    /// </summary>
    private GameHost? _host;
    private ShadowCameraAdjuster? _adjuster;
    private Camera? _shadow;
    private IRenderer? _renderer;

    [GlobalSetup(Target = nameof(Refit100Casters))]
    public void SetUpRefit()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock());
        _shadow = NewShadowCamera(null);
        _adjuster = new ShadowCameraAdjuster(_shadow);
        var view = new SceneObject("View").AddComponent<Camera>();
        view.Transform.Position = new Vector3(0f, 8f, -12f);
        view.Transform.LookAt(Vector3.Zero);
        _adjuster.ViewCamera = view;
        for (int i = 0; i < 100; i++)
        {
            var caster = new SceneObject("caster" + i);
            // Lays the casters on a 10 by 10 grid centred on the origin, 2 units apart: i = 0
            // lands at (-9, 0.5, -9) and i = 99 at (9, 0.5, 9).
            caster.Transform.Position = new Vector3((i % 10 - 4.5f) * 2f, 0.5f, (i / 10 - 4.5f) * 2f);
            _adjuster.AddSceneObject(caster, caster, 1.5f);
        }
        _adjuster.SetVisibleLayer("casters", 0, true);
        // One refit before measuring, so that first-time work stays out of the steady state being
        // timed.
        _adjuster.Refresh();
    }

    [GlobalSetup(Target = nameof(ShadowPass200Casters1024))]
    public void SetUpPass()
    {
        _host = new GameHost(new HeadlessGraphicsDevice(64, 64), new ManualClock());
        _renderer = new HeadlessRenderer(8, 8);
        Shader caster = LoadContentShader("shadow_caster.shader");
        Shader lit = LoadContentShader("scene_lit.shader");
        Mesh cube = MeshPrimitives.CreateCube();
        var material = new Material(lit);
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject("cube");
            // Twenty columns by ten rows, 1.5 units apart: x runs from -14.25 to 14.25 and z from
            // -6.75 to 6.75.
            obj.Transform.Position = new Vector3((i % 20 - 9.5f) * 1.5f, 0.5f, (i / 20 - 4.5f) * 1.5f);
            obj.AddComponent<MeshFilter>().SharedMesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        _shadow = NewShadowCamera(new RenderTexture(1024, 1024, 16, "_VeskShadowMap", RenderTextureFormat.Shadowmap));
        _shadow.OrthographicSize = 16f;
        _shadow.SetReplacementShader(caster, "RenderType");
        // Runs the pass once here so that work done only on the first draw is not measured.
        ShadowPass200Casters1024();
    }

    [GlobalCleanup]
    public void CleanUp() => _host?.Dispose();

    [Benchmark]
    public float Refit100Casters()
    {
        _adjuster!.Refresh();
        // Returning a value that depends on the refit keeps the work from being optimised away.
        return _shadow!.OrthographicSize;
    }

    [Benchmark(Baseline = true)]
    public int ShadowPass200Casters1024()
    {
        // Bind comes before Clear so that the clear and the draws go to the shadow map.
        _shadow!.TargetTexture!.Bind(_renderer!);
        _renderer!.Clear(ClearFlags.Depth, Color.White);
        SceneRenderer.Instance.Render(_shadow, _host!.Device, _renderer);
        return SceneRenderer.Instance.LastDrawList.Count;
    }

    // Looking down at a slant from above the middle of the field, as a sun would.
    private static Camera NewShadowCamera(RenderTexture? target)
    {
        var camera = new SceneObject("ShadowCamera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 60f;
        camera.TargetTexture = target;
        camera.Transform.Position = new Vector3(-8f, 25f, -6f);
        camera.Transform.LookAt(Vector3.Zero);
        return camera;
    }

    /// <summary>Compiles and registers one of the content's shaders (file name under content/res/shaders).</summary>
    internal static Shader LoadContentShader(string file)
    {
        // Climbs from the output folder towards the drive root until the shader file is found.
        // Parent is null at the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "res", "shaders", file);
            if (File.Exists(path))
            {
                // The compiled source goes through JSON text and its UTF-8 bytes because the codec
                // decodes bytes; the shader is registered before it is returned.
                string json = ShaderSource.Compile(File.ReadAllText(path), path).ToJsonString();
                Shader shader = ShaderCodec.Decode(Encoding.UTF8.GetBytes(json), path);
                shader.Register();
                return shader;
            }
        }
        throw new InvalidOperationException($"content/res/shaders/{file} is not above {AppContext.BaseDirectory}");
    }
}
