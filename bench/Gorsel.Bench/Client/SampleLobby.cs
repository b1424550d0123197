using Framework;
using Framework.UI;
using Gorsel.Client;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Bench.Client;

/// <summary>
/// The repository's sample game built into a temporary folder and started in this process up to its lobby with the
/// 3D stage up, in a 1280 × 720 window (under the display the caller provides) or on the software renderer at the
/// same size, both on a fixed 60 Hz clock so a frame's cost is its own work.
/// </summary>
public sealed class SampleLobby : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-bench-lobby-" + Guid.NewGuid().ToString("N"));

    public SampleLobby(bool headless)
    {
        string content = Content();
        string package = Path.Combine(_root, "package");
        new Builder(new BuildOptions(content, package, Framework.Resource.ResourceModule.BuildPlatformName, Path.Combine(_root, "records"))).Run();
        Application.SetDataDirectory(Path.Combine(_root, "data"));
        Application.PackagePath = package;
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, Path.Combine(content, "lua"));
        GameConfig.SetABConfig(false);
        EngineLog.EchoToConsole = false;
        bool stageUp = false;
        EngineLog.MessageReceived += (message, _, _) => stageUp |= message.Contains("Stage: the stage is up", StringComparison.Ordinal);

        IGraphicsDevice device = headless ? new HeadlessGraphicsDevice(Width, Height) : new RaylibGraphicsDevice(Width, Height, "lobby bench");
        Host = new GameHost(device, new ManualClock(1.0 / 60.0));
        Renderer = headless ? Renderers.For(device) : new RaylibRenderer();
        Host.AddRenderPass(new CameraRenderPass(Renderer));
        FirstScene.Build().AddComponent<Steward>();
        if (!Host.RunUntil(() => stageUp && UIFactory.HasInstance && UIFactory.Instance.GetUI(1) is { IsLoading: false }, 900))
            throw new InvalidOperationException("the sample's lobby and its stage did not come up in 900 frames");
        // Past the first frames' uploads and warm-up.
        Host.RunFrames(30);
    }

    public GameHost Host { get; }

    private readonly Dictionary<string, double> _passTotals = new();
    private long _draws, _stateChanges, _targetSwitches;
    private int _frames;

    /// <summary>Runs one frame and adds its passes' times and its counts to the totals <see cref="DescribeFrames"/> reports.</summary>
    public void RunFrame()
    {
        Host.RunFrame();
        _frames++;
        for (int i = 0; i < RenderStatistics.PassCount; i++)
        {
            PassTime pass = RenderStatistics.GetPass(i);
            _passTotals[pass.Name] = _passTotals.GetValueOrDefault(pass.Name) + pass.Milliseconds;
        }
        _draws += RenderStatistics.DrawCalls;
        _stateChanges += RenderStatistics.StateChanges;
        _targetSwitches += RenderStatistics.TargetSwitches;
    }

    /// <summary>The mean frame's counts and pass times, one line.</summary>
    public string DescribeFrames()
    {
        if (_frames == 0)
            return "no frames";
        var passes = string.Join(", ", _passTotals.Select(p => $"{p.Key} {p.Value / _frames:F2} ms"));
        return $"{_frames} frames; per frame {_draws / _frames} draws, {_stateChanges / _frames} state changes, {_targetSwitches / _frames} target switches; {passes}";
    }

    public IRenderer Renderer { get; }

    public void Dispose()
    {
        if (Framework.Lua.LuaModule.HasInstance)
            Framework.Lua.LuaModule.Instance.Close();
        Framework.Resource.LoaderFactory.Instance.DisposeAllLoaders(true);
        Gorsel.Engine.Assets.AssetBundle.UnloadAllAssetBundles(true);
        Gorsel.Engine.UI.UISystem.Reset();
        Host.Dispose();
        Application.SetDataDirectory(null);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The repository's content folder, found above the benchmark's binaries.</summary>
    public static string Content()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "version.txt")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the sample content folder was not found above " + AppContext.BaseDirectory);
    }
}
