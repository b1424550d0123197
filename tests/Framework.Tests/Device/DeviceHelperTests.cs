/*
 * Checks the gyro effects and the notch and emulator queries against scripted input. The gyro
 * tests go from the bare offset calculation to actors that move scene objects and UI rectangles: a
 * rate is set on the scripted source, a frame runs, and the object's transform is read. The query
 * tests hand Lua functions to ScreenUtils and EmulatorUtils and follow when they are called and
 * released. Answers reach those functions while Host runs frames, so each test runs at least one
 * before it reads them.
 */
using System.Numerics;
using Brisle;
using Framework;
using Framework.Device;
using Framework.Threading;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.Device;

public sealed class DeviceHelperTests : StewardTestBase
{
    private readonly ScriptedInput _input = new();

    public DeviceHelperTests()
    {
        EngineInput.Source = _input;
        SyncContextHelper.Init();
    }

    /// <summary>
    /// The rate is subtracted whole, but the pull back is scaled by the frame time. From 0 a rate
    /// of 0.5 gives -0.5 at once. From 3, past the threshold of 2, one frame at 60 per second takes
    /// off 0.4 / 60 and leaves about 2.9933, while 1.5 is inside the threshold and stays. At the
    /// bound of -4 the rate pushes no further out, and the stronger pull of 0.9 / 60 gives -3.985.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 3f - 0.4f / 60f)]
    [InlineData(1.5f, 0f, 1.5f)]
    [InlineData(0f, 0.5f, -0.5f)]
    [InlineData(-4f, 0.5f, -4f + 0.9f / 60f)]
    public void TheMainMenuBehaviourMovesClampsAndPullsBack(float start, float rateX, float expected)
    {
        var b = new GyroBehaviourMainMenu { roteX = start };
        Vector3 r = b.CalcRotation(new Vector3(rateX, 0, 0), 1f / 60f);
        Assert.Equal(expected, b.roteX, 5);
        Assert.Equal(expected, r.X, 5);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false: a test for max &lt;=
    /// 0 would let it through. The bound and threshold are static, so a refused call must leave
    /// both at their earlier values of 4 and 2.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANonPositiveBoundIsRefusedAndNothingChanges(float max)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => GyroUtils.SetMainMenuBehaviourParams(max, 4, 1, 1, 1, 1));
        Assert.Contains("GyroUtils", e.Message);
        Assert.Equal(4f, GyroBehaviourMainMenu.maxX);
        Assert.Equal(2f, GyroBehaviourMainMenu.backThresholdX);
    }

    [Theory]
    [InlineData(GyroPropertyType.ROTATION)]
    [InlineData(GyroPropertyType.POSITION)]
    public void ActorsMoveByTheScaledOffsetAndGoBackExactlyWhenDisabled(GyroPropertyType prop)
    {
        UseLooseScripts();
        StartGame();
        var go = new SceneObject("Card");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        // The last two arguments scale the two axes separately. With 2 and 0 the offset (-1, -1)
        // becomes (-2, 0), so X goes from 10 to 8 degrees or from 1 to -1 units, and Y stays.
        GyroUtils.AddActorOnGameObject(go, GyroBehaviourType.MAIN_MENU, prop, 2f, 0f);
        GyroManager manager = GyroManager.Instance!;
        Assert.True(manager.Enabled);
        Assert.True(EngineInput.GyroEnabled);
        // A rate that brings the offset from 0 to (-1, -1): kx = 1 at 0.
        _input.SetGyroRate(new Vector3(1, 1, 0));
        Host.RunFrame();
        Vector3 expected = prop == GyroPropertyType.ROTATION ? new Vector3(8, 20, 0) : new Vector3(-1, 2, 3);
        Vector3 actual = prop == GyroPropertyType.ROTATION ? go.Transform.LocalEulerAngles : go.Transform.LocalPosition;
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);

        // Deactivating the only actor restores its starting transform during the call, with no
        // frame in between, and also switches off the manager and the gyro input.
        GyroUtils.SetActorActive(go, false);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(10f, go.Transform.LocalEulerAngles.X, 3);
        Assert.False(manager.Enabled);
        Assert.False(EngineInput.GyroEnabled);
    }

    [Fact]
    public void AUIActorDriftsAroundWhereItsAnchorsPutItWhenTheLayoutComesLater()
    {
        UseLooseScripts();
        StartGame();
        // A panel's background over the left two thirds, enabled before its canvas has a size.
        var panel = new SceneObject("Panel");
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.AnchorMin = Vector2.Zero;
        panelRect.AnchorMax = Vector2.Zero;
        panelRect.SizeDelta = Vector2.Zero;
        var background = new SceneObject("Background");
        var rect = background.AddComponent<RectTransform>();
        background.Transform.SetParent(panel.Transform, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(2f / 3f, 1f);
        rect.SizeDelta = Vector2.Zero;
        GyroUtils.AddActorOnGameObject(background, GyroBehaviourType.MAIN_MENU, GyroPropertyType.POSITION, 6f, 6f);
        // The panel gets its size only after the actor has been added. A resting place stored
        // earlier as a local position would be 0 and not -320, so this order shows that the actor
        // follows the anchors.
        panelRect.SizeDelta = new Vector2(1920, 1080);
        _input.SetGyroRate(new Vector3(1, 0, 0));
        Host.RunFrame();

        // The offset (-1, 0) times 6, from the centre of the left two thirds.
        Assert.Equal(new Vector2(-6f, 0f), rect.AnchoredPosition);
        // With a width of 1920 the panel runs from -960 to 960. Its left two thirds end at 320, so
        // their centre is at -320, and the drift takes off another 6.
        Assert.Equal(-320f - 6f, background.Transform.LocalPosition.X, 3);
        GyroUtils.SetActorActive(background, false);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(-320f, background.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TheEngineNotchIsTheLargerInsetOfTheSafeArea()
    {
        // The host's screen is 64 pixels wide: 80..2280 of 2400 scaled to it.
        float scale = 64f / 2400f;
        // The left inset is 80 and the right one 2400 - 2280 = 120. The larger, 120 / 2400, gives
        // the 0.05 expected below.
        _input.SetSafeArea(new Rect(80 * scale, 0, 2200 * scale, 32));
        Host.RunFrame();
        Assert.Equal(0.05f, ScreenUtils.GetEngineNotch(), 4);
        _input.SetSafeArea(null);
        Host.RunFrame();
        Assert.Equal(0f, ScreenUtils.GetEngineNotch());
    }

    /// <summary>
    /// Stores the completions instead of calling them, so that the test decides when, how often and
    /// on which thread an answer comes. Both notch queries share one list, so its index is the
    /// order of the requests.
    /// </summary>
    private sealed class ManualQueries : INativeDeviceQueries
    {
        public readonly List<Action<int>> Notch = [];
        public readonly List<Action<int>> Emulator = [];
        public void GetNotchHeightFullScreen(Action<int> completion) => Notch.Add(completion);
        public void GetNotchHeightTranslucent(Action<int> completion) => Notch.Add(completion);
        public void CheckEmulator(Action<int> completion) => Emulator.Add(completion);
    }

    [Fact]
    public void ASecondNotchRequestReleasesTheFirstAndEachAnswersAtMostOnce()
    {
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        lua.DoString("got = {}");
        var queries = new ManualQueries();
        ScreenUtils.NativeQueries = queries;
        var first = (LuaFunction)lua.DoString("return function(v) got[#got + 1] = 'a' .. v end")[0]!;
        var second = (LuaFunction)lua.DoString("return function(v) got[#got + 1] = 'b' .. v end")[0]!;
        // The second request uses the other notch method on purpose: the two share one pending
        // callback, so the first function is released although its own query is still open.
        ScreenUtils.GetNativeNotchFullScreen(first);
        ScreenUtils.GetNativeNotchTranslucent(second);
        Assert.True(first.IsDisposed);
        // Answers from another thread arrive through the main thread's queue.
        var t1 = Task.Run(() => queries.Notch[0](16));
        var t2 = Task.Run(() => queries.Notch[1](16));
        Task.WaitAll(t1, t2);
        // A repeated answer to the same query. It would add b0.5 to the list if a completion could
        // fire twice.
        queries.Notch[1](32);
        Host.RunFrame();
        // The answer in pixels is divided by the screen width, 16 / 64 = 0.25. Nothing from the
        // first request appears, although its query was answered too.
        Assert.Equal("b0.25", (string)lua.DoString("return table.concat(got, ',')")[0]!);
        Assert.True(second.IsDisposed);

        var emulator = (LuaFunction)lua.DoString("return function(v) got[#got + 1] = 'e' .. v end")[0]!;
        EmulatorUtils.CheckEmulator(emulator);
        // The emulator answer is passed on unscaled, so 7 stays 7.
        queries.Emulator[0](7);
        Host.RunFrame();
        Assert.Equal("b0.25,e7", (string)lua.DoString("return table.concat(got, ',')")[0]!);
    }

    [Fact]
    public void OnTheDesktopNotchAndEmulatorRequestsFromLuaAnswerNoNotchAndNoEmulatorOnce()
    {
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();
        // No query object is set here, so the answers are those of the desktop itself: 0 for the
        // notch and 0 for the emulator.
        lua.DoString("""
            got = {}
            local function note(s) got[#got + 1] = s end
            Framework.Device.ScreenUtils.GetNativeNotchFullScreen(function(v) note('full' .. v) end)
            Framework.Device.ScreenUtils.GetNativeNotchTranslucent(function(v) note('translucent' .. v) end)
            Framework.Device.EmulatorUtils.CheckEmulator(function(v) note('emulator' .. v) end)
            """);
        Assert.Equal("", (string)lua.DoString("return table.concat(got, ',')")[0]!);
        Host.RunFrames(3);
        // The second notch request released the first, as on a phone.
        Assert.Equal("translucent0,emulator0", (string)lua.DoString("return table.concat(got, ',')")[0]!);
    }
}
