using System.Numerics;
using Framework;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample game in a real 1280 x 720 window with scripted input, started up to its lobby: the engine log
/// is collected, and the script folder, the input and the data folder are put back afterwards.
/// </summary>
public abstract class SampleLobbyWindowTest : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-lobby-" + Guid.NewGuid().ToString("N"));
    private readonly Action<string, string, LogType> _onLog;
    private readonly string? _savedLooseLuaDir = Environment.GetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable);

    protected SampleLobbyWindowTest()
    {
        _onLog = (message, _, type) => Log.Add(type + ": " + message);
    }

    /// <summary>The clock of the running lobby (1/60 s a frame), for tests that wait on real time.</summary>
    protected ManualClock Clock { get; private set; } = new();

    /// <summary>The engine log, one "Type: message" line per message.</summary>
    protected List<string> Log { get; } = new();

    /// <summary>
    /// The log's warnings and errors, less the shader warm-up's timing line (a warning by design): a clean run
    /// has none.
    /// </summary>
    protected IEnumerable<string> Complaints =>
        Log.Where(l => !l.StartsWith("Log: ", StringComparison.Ordinal) && !l.Contains(Gorsel.Tests.LogWatch.WarmUpTimingLine, StringComparison.Ordinal));

    public void Dispose()
    {
        // The script folder is the process's environment: the next test must not inherit this one's.
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, _savedLooseLuaDir);
        EngineLog.MessageReceived -= _onLog;
        Input.Source = null;
        Application.SetDataDirectory(null);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds the sample, runs <paramref name="prepared"/> (preferences to start with, say), opens a window named
    /// <paramref name="title"/> (or, <paramref name="headless"/>, draws on the software renderer at the same
    /// size), starts the game and plays <paramref name="play"/> once the lobby (panel 1) is up.
    /// </summary>
    protected void RunLobby(string title, Action<GameHost, ScriptedInput, SceneObject> play, Action? prepared = null, bool headless = false)
    {
        SampleGame.Prepare(_root);
        prepared?.Invoke();
        EngineLog.MessageReceived += _onLog;
        var input = new ScriptedInput();
        Input.Source = input;
        IGraphicsDevice device = headless ? new HeadlessGraphicsDevice(1280, 720) : new RaylibGraphicsDevice(1280, 720, title);
        Clock = new ManualClock(1.0 / 60.0);
        using var host = new GameHost(device, Clock);
        try
        {
            host.AddRenderPass(new CameraRenderPass(headless ? Renderers.For(device) : new RaylibRenderer()));
            SceneObject steward = FirstScene.Build();
            steward.AddComponent<Steward>();
            Assert.True(host.RunUntil(() => Panel(1) is not null, 600), "the lobby did not open: " + string.Join("\n", Log));
            host.RunFrames(3);
            play(host, input, steward);
        }
        finally
        {
            // GPU resources of this window must not outlive it into the next window test.
            SampleGame.Unload();
        }
    }

    /// <summary>The controller of panel <paramref name="id"/> once it has loaded, or null.</summary>
    protected static UIController? Panel(int id) =>
        UIFactory.HasInstance && UIFactory.Instance.GetUI(id) is { IsLoading: false, Controller: { } c } ? c : null;

    /// <summary>Screen position of a rect's centre as the pointer sees it.</summary>
    protected static Vector2 ScreenCentre(Transform t) => ScreenSpan(t).Centre;

    /// <summary>Screen centre and half width of a rect seen through the UI camera.</summary>
    protected static (Vector2 Centre, float HalfWidth) ScreenSpan(Transform t)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        Camera camera = UIFactory.Instance.Camera2D;
        Vector2 a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        Vector2 c = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return ((a + c) * 0.5f, MathF.Abs(c.X - a.X) * 0.5f);
    }
}
