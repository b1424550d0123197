using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Bench.Render;

/// <summary>
/// Still frames on the CPU renderer at 320 × 180 of a floor with a cube on it, drawn with the content's lit and
/// reflective shaders: a floor without a reflecting component (baseline), a water floor (its reflection is rendered only when the camera
/// moves, so a still frame renders none) and a stable reflective floor (its reflection camera draws every frame at
/// half size: the cost of a reflection frame). Still frames must make no on-demand reflection render:
/// <see cref="CleanUp"/> throws when one was made.
/// </summary>
[MemoryDiagnoser]
public class ReflectionBenchmarks
{
    private GameHost? _host;
    private long _renders;

    [Params("NoReflection", "Water", "StableFloor")]
    public string Floor { get; set; } = "NoReflection";

    [GlobalSetup]
    public void SetUp()
    {
        ResetRegistry.ResetProcess();
        var device = new HeadlessGraphicsDevice(320, 180);
        _host = new GameHost(device, new ManualClock(1.0 / 60.0));
        var renderer = new HeadlessRenderer(320, 180);
        Renderers.Set(device, renderer);
        _host.AddRenderPass(new CameraRenderPass(renderer));
        GameQualitySettings.LowReflection = false;
        SceneLighting.Active.AmbientMode = AmbientMode.Flat;
        SceneLighting.Active.AmbientColor = Color.White;
        Shader lit = ShadowMapBenchmarks.LoadContentShader("scene_lit.shader");
        Shader reflective = ShadowMapBenchmarks.LoadContentShader("scene_reflective.shader");

        // The camera first: a stable floor sets up its reflection camera for the main camera when it is enabled.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(320, 180, 24, "Screen");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new Vector3(0f, 2.5f, -6f);
        camera.Transform.LookAt(Vector3.Zero);
        // The same reflective material in every case, so the figures differ by the reflection's work alone.
        MeshRenderer floor = Add("Floor", MeshPrimitives.CreatePlane(8f), reflective, Vector3.Zero);
        Add("Cube", MeshPrimitives.CreateCube(1f), lit, new Vector3(0f, 0.5f, 0f));
        if (Floor == "Water")
            floor.SceneObject.AddComponent<WaterReflectiveHelper>();
        else if (Floor == "StableFloor" && !floor.SceneObject.AddComponent<ReflectivePlaneHelper>().HasRefCam())
            throw new InvalidOperationException("the stable floor made no reflection camera");

        // The first frames make the textures and the water's one render for this view.
        long before = Renders;
        _host.RunFrames(3);
        _renders = Renders;
        if (Floor == "Water" && _renders == before)
            throw new InvalidOperationException("the water never rendered its reflection");
    }

    [Benchmark]
    public void StillFrame() => _host!.RunFrame();

    [GlobalCleanup]
    public void CleanUp()
    {
        long made = Renders - _renders;
        Console.WriteLine($"// {Floor}: {made} on-demand reflection renders over the still frames");
        _host?.Dispose();
        ResetRegistry.ResetProcess();
        if (made != 0)
            throw new InvalidOperationException($"{made} reflection renders in still frames");
    }

    private static long Renders => WaterReflectiveHelper.RenderCount + ReflectivePlaneHelper.RenderCount;

    private static MeshRenderer Add(string name, Mesh mesh, Shader shader, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader) { Name = name };
        return renderer;
    }
}
