using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brisle;
using Framework;
using Framework.CameraSystem;
using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Bench.UI;

/// <summary>
/// Carrying a unit over a drag board for 600 frames: each frame the pointer moves on along a line across four cells,
/// the unit follows (one pointer ray onto the field, one ray down to the cell under it) and changes cells every
/// 30 frames, calling its script table's enter and leave functions. The baseline runs the same 600 frames with the
/// pointer moving and nothing carried. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DragCarryBenchmarks
{
    private const int Frames = 600;
    private GameHost? _host;
    private LuaState? _lua;
    private readonly SweepInput _input = new();

    [GlobalSetup(Target = nameof(PointerOnly600Frames))]
    public void SetUpIdle() => Build(carry: false);

    [GlobalSetup(Target = nameof(Carry600Frames))]
    public void SetUpCarry() => Build(carry: true);

    [GlobalCleanup]
    public void CleanUp()
    {
        CameraManager.DestroyInstance();
        _host?.Dispose();
        _lua?.Dispose();
        ResetRegistry.ResetProcess();
    }

    [Benchmark(Baseline = true)]
    public void PointerOnly600Frames() => Run();

    [Benchmark]
    public void Carry600Frames() => Run();

    private void Run()
    {
        for (int i = 0; i < Frames; i++)
            _host!.RunFrame();
    }

    private void Build(bool carry)
    {
        _host = new GameHost(new HeadlessGraphicsDevice(640, 360), new ManualClock(1.0 / 60.0));
        Input.Source = _input;
        _lua = new LuaState();
        _lua.OpenBaseLibraries();
        _lua.Start();
        CameraManager.Templates = new RigTemplates();
        CameraManager.Init("rig");
        Camera camera = CameraManager.GetMainCamera()!;
        camera.Transform.Position = new Vector3(0, 20, 0);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var field = DragCenter.CreateFieldBox("Field");
        field.Transform.LocalScale = new Vector3(25, 1, 25);
        field.GetComponent<BoxCollider>()!.Size = new Vector3(1, 0, 1);
        field.Transform.Position = new Vector3(0, -0.1f, 0);
        for (int i = 0; i < 4; i++)
        {
            SceneObject cell = DragCenter.CreateFieldBox("Cell" + i);
            cell.Transform.Position = new Vector3(-3 + 2 * i, 0, 0);
            cell.Transform.LocalScale = new Vector3(1.8f, 0.1f, 1.8f);
            cell.AddComponent<DragGrid>().GridInfo = i + 1;
        }
        // The pointer sweeps from one end of the cells to the other and back, 30 frames a cell.
        Vector3 a = camera.WorldToScreenPoint(new Vector3(-4, 0, -0.5f)), b = camera.WorldToScreenPoint(new Vector3(4, 0, -0.5f));
        _input.SetLine(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 120);
        _host.RunFrames(3);
        if (carry)
        {
            var center = new DragCenter();
            center.SetPlaneBound(10, -10, 10, -10);
            var table = (LuaTable)_lua.DoString("n = 0 return { OnDragEnter = function(t, id) n = n + id end, OnDragLeave = function(t, id) n = n - id end }")[0]!;
            center.InitDrag(new SceneObject("Unit"), table, DragPlane.NoCell);
            if (!center.IsCarrying)
                throw new InvalidOperationException("DragCarryBenchmarks: the unit is not carried");
        }
        _host.RunFrames(Frames);
    }

    /// <summary>A pointer going back and forth along a line, a step each poll, without allocating.</summary>
    private sealed class SweepInput : IInputSource
    {
        private Vector2 _from, _to;
        private int _steps = 1, _i;

        public void SetLine(Vector2 from, Vector2 to, int steps)
        {
            _from = from;
            _to = to;
            _steps = steps;
        }

        public void Poll(InputEvents events)
        {
            int phase = _i++ % (2 * _steps);
            float t = phase < _steps ? phase / (float)_steps : 2f - phase / (float)_steps;
            events.MouseMoved(Vector2.Lerp(_from, _to, t));
        }
    }

    /// <summary>The camera rig "rig" ("Cameras/MainCamera") made in code.</summary>
    private sealed class RigTemplates : IUITemplateSource
    {
        public BaseLoader? Load(string address) => null;

        public SceneObject? Instantiate(BaseLoader? loader, string address)
        {
            var group = new SceneObject("Rig");
            var cameras = new SceneObject("Cameras");
            cameras.Transform.SetParent(group.Transform, false);
            var main = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            main.Transform.SetParent(cameras.Transform, false);
            main.AddComponent<Camera>();
            return group;
        }

        public BaseLoader? LoadAsset(string path, out object? asset)
        {
            asset = null;
            return null;
        }

        public void Release(BaseLoader? loader, bool gcNow)
        {
        }
    }
}
