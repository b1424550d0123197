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

    /// <summary>The content folder the lobby is built from: the sample's unless a test sets another.</summary>
    protected string? Content { get; set; }

    /// <summary>A private folder of the test, deleted with it.</summary>
    protected string Root => _root;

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
    /// size), starts the game and plays <paramref name="play"/> once the lobby (panel 1) is up. A headless run may draw
    /// a smaller picture (<paramref name="width"/> x <paramref name="height"/>) when the test reads no pixels.
    /// </summary>
    protected void RunLobby(string title, Action<GameHost, ScriptedInput, SceneObject> play, Action? prepared = null, bool headless = false, int width = 1280, int height = 720)
    {
        SampleGame.Prepare(_root, Content);
        prepared?.Invoke();
        EngineLog.MessageReceived += _onLog;
        var input = new ScriptedInput();
        Input.Source = input;
        IGraphicsDevice device = headless ? new HeadlessGraphicsDevice(width, height) : new RaylibGraphicsDevice(1280, 720, title);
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

    /// <summary>The lobby's buttons that open a window (the Frost button opens and closes its panel).</summary>
    protected static readonly string[] WindowButtons =
        ["BtnOpen", "BtnRender", "BtnCamera", "BtnWidgets", "BtnRich", "BtnHero", "BtnBoard", "BtnPreview", "BtnFrost", "BtnNetwork"];

    /// <summary>The lobby's main window (panel 1 until the lobby is made again, after a language change).</summary>
    protected static UIController Lobby()
    {
        for (int id = TopId(); id > 0; id--)
        {
            if (UIFactory.Instance.GetUI(id) is { } state && state.PrefabPath.Contains("lobbymain", StringComparison.OrdinalIgnoreCase) && Panel(id) is { } lobby)
                return lobby;
        }
        throw new InvalidOperationException("the lobby is not open");
    }

    /// <summary>The newest panel's id (0 without one).</summary>
    protected static int TopId()
    {
        int top = 0;
        for (int id = 1; id < 200; id++)
        {
            if (UIFactory.Instance.GetUI(id) is not null)
                top = id;
        }
        return top;
    }

    /// <summary>Presses the lobby's <paramref name="button"/>, waits for its window and half a second more; returns the window.</summary>
    protected UIController OpenWindow(GameHost host, ScriptedInput input, string button)
    {
        int before = TopId();
        input.Click(ScreenCentre(Lobby().GetParaChild(button)!));
        Assert.True(host.RunUntil(() => TopId() > before && Panel(TopId()) is not null, 240), $"{button} opened no window: " + string.Join("\n", Log));
        host.RunFrames(30);
        return Panel(TopId())!;
    }

    /// <summary>Closes the newest window as a player does (the back key; the Frost button again for its panel).</summary>
    protected void CloseWindow(GameHost host, ScriptedInput input, string button)
    {
        int top = TopId();
        if (button == "BtnFrost")
            input.Click(ScreenCentre(Lobby().GetParaChild(button)!));
        else
            input.TapKey(Key.Escape);
        Assert.True(host.RunUntil(() => UIFactory.Instance.GetUI(top) is null, 240), $"the window of {button} did not close");
        host.RunFrames(5);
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
