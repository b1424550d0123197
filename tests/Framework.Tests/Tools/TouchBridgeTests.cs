/*
 * Checks the bridge between engine input and Lua callbacks for a touch delegate, a drag sensor, a
 * swipe pager and a pinch panel. Lua functions append words to a global table named calls, and
 * Calls() joins them so that a test can compare both which callbacks ran and in what order. Input
 * arrives in two ways: through the scripted source, which takes effect when the host runs a frame,
 * or by calling pointer handlers directly with built event data. The Lua state must have its
 * bindings registered and be started before a script runs, which the constructor does.
 */
using System.Numerics;
using Brisle;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Input;
using Gorsel.Engine.Input.Gestures;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Events;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.Tools;

/// <summary>The touch delegate, the drag sensor and the swipe pager with their script functions.</summary>
public sealed class TouchBridgeTests : AppTestBase
{
    private readonly ScriptedInput _input = new();
    private readonly LuaState _lua = new();

    public TouchBridgeTests()
    {
        EngineInput.Source = _input;
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        _lua.Start();
        // note appends to calls, so a callback that runs twice leaves two words, and a wrong order
        // shows in the joined text.
        _lua.DoString("calls = {} function note(s) calls[#calls + 1] = s end");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives an empty string when no callback has run, which is what the tests for silence compare
    /// with.
    /// </summary>
    private string Calls() => (string)_lua.DoString("return table.concat(calls, ',')")[0]!;

    private LuaTable Table(string lua) => (LuaTable)_lua.DoString("return " + lua)[0]!;

    [Fact]
    public void TheDelegateSubscribesOnceAndReadsTheTableAgainOnEveryGetInstance()
    {
        // OnSwipe holds a number on purpose: an entry that is not a function must not upset the
        // delegate or the handlers beside it.
        var first = TouchDelegate.GetInstance(Table("{ OnSimpleTap = function(g) note('tap' .. g.FingerIndex) end, OnSwipe = 5 }"));
        first.SetEnable(true);
        // Enabling twice must not subscribe twice; if it did, the single tap below would be noted
        // as tap1,tap1.
        first.SetEnable(true);
        _input.PressFinger(1, new Vector2(5, 5));
        Host.RunFrame();
        _input.ReleaseFinger(1);
        Host.RunFrame();
        Assert.Equal("tap1", Calls());

        // The same instance takes its handlers from the new table without another SetEnable. The
        // next tap therefore notes start and TAP, and the old tap function stays silent.
        var second = TouchDelegate.GetInstance(Table("{ OnSimpleTap = function(g) note('TAP') end, On_TouchStart = function(g) note('start') end }"));
        Assert.Same(first, second);
        _input.PressFinger(1, new Vector2(5, 5));
        Host.RunFrame();
        _input.ReleaseFinger(1);
        Host.RunFrame();
        Assert.Equal("tap1,start,TAP", Calls());
        Assert.Equal(0.5f, Gestures.LongTapTime);
    }

    [Fact]
    public void SwitchingOffKeepsTheSubscriptionAndUnregisteringDropsIt()
    {
        var d = TouchDelegate.GetInstance(Table("{ On_TouchStart = function(g) note('start') end }"));
        d.SetEnable(true);
        // Disabling mutes the callbacks but keeps the registration, so the press below goes
        // unnoted while IsRegistered stays true.
        d.SetEnable(false);
        Assert.True(d.IsRegistered);
        _input.PressFinger(1, new Vector2(5, 5));
        Host.RunFrame();
        Assert.Equal("", Calls());
        // Finger 1 is still down from before. Once enabled again, the next frame delivers its
        // start, although the press happened while the delegate was off.
        d.SetEnable(true);
        Host.RunFrame();
        Assert.Equal("start", Calls());
        d.unregistEvent();
        Assert.False(d.IsRegistered);
        _input.ReleaseFinger(1).PressFinger(2, new Vector2(5, 5));
        Host.RunFrames(2);
        Assert.Equal("start", Calls());
        // After unregistEvent, SetEnable has to subscribe anew; the press of finger 3 adds the
        // second start, while that of finger 2 stays lost.
        d.SetEnable(true);
        _input.PressFinger(3, new Vector2(5, 5));
        Host.RunFrame();
        Assert.Equal("start,start", Calls());
    }

    [Theory]
    [InlineData(9f, "click")]
    [InlineData(10f, "")]
    public void ASensorClickIsAReleaseWithinTenPixelsOfThePress(float apart, string expected)
    {
        var sensor = LuaToolkitSensor();
        sensor.InitRotateMode(sensor.SceneObject, Table("{ OnClick = function(self, n) note('click') end }"));
        Assert.NotNull(sensor.boxCollider);
        sensor.OnPointerDown(new PointerEventData(null) { PressPosition = new Vector2(10, 10) });
        // The release event below carries no position, so the distance comes from the mouse:
        // pressed at (10, 10), it now stands at (19, 10) or (20, 10).
        _input.MoveMouse(new Vector2(10 + apart, 10));
        Host.RunFrame();
        sensor.OnPointerUp(new PointerEventData(null));
        Assert.Equal(expected, Calls());
    }

    [Theory]
    [InlineData(-1, 0f, 10f)]
    [InlineData(0, 10f, 0f)]
    public void ATenPixelDragTurnsTheObjectThreeDegrees(int dir, float dx, float dy)
    {
        var sensor = LuaToolkitSensor();
        var target = new SceneObject("Target");
        sensor.InitRotateMode(target, null);
        sensor.RotateDir = dir;
        sensor.OnDrag(new PointerEventData(null) { Delta = new Vector2(dx, dy) });
        // Ten pixels at 0.3 degrees each turn the object by -3 degrees about Y, which reads back
        // as 360 - 3 = 357.
        Assert.Equal(357f, target.Transform.EulerAngles.Y, 3);
    }

    private CommonDragSensor LuaToolkitSensor()
    {
        var go = new SceneObject("Sensor");
        var sensor = LuaToolkit.SetCommonDragSensor(go);
        // A second call on the same object must return the existing sensor and not stack another
        // one, which would handle every event twice.
        Assert.Same(sensor, LuaToolkit.SetCommonDragSensor(go));
        return sensor;
    }

    /// <summary>
    /// Builds a page 64 units wide inside a view of the same width, so one whole page is a shift of
    /// 64. The drag function notes 1 at the start of a drag and 0 at its end; the next-page
    /// function notes the direction it is given.
    /// </summary>
    private (UIDragPage Page, RectTransform Content) Pager()
    {
        var view = new SceneObject("View").AddComponent<RectTransform>();
        view.SizeDelta = new Vector2(64, 32);
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        content.SizeDelta = new Vector2(64, 32);
        var page = content.SceneObject.AddComponent<UIDragPage>();
        page.SetOnDragFunction((LuaFunction)_lua.DoString("return function(n) note('drag' .. n) end")[0]!);
        page.SetNextPageFunction((LuaFunction)_lua.DoString("return function(n) note('next' .. n) end")[0]!);
        return (page, content);
    }

    private static PointerEventData Screen(float x) => new(null) { Position = new Vector2(x, 16) };

    [Theory]
    [InlineData(59f, "drag1,drag0", 0f)]
    [InlineData(60f, "drag1,drag0,next1", -60f)]
    public void APagerSwipedFarEnoughAsksForTheNextPageElseSpringsBack(float distance, string calls, float restsAt)
    {
        var (page, content) = Pager();
        page.OnBeginDrag(Screen(62));
        page.OnDrag(Screen(62 - distance / 2));
        // Halfway, the content has followed the finger by -29.5 or -30; rounding both sides
        // absorbs small differences from converting screen to local coordinates.
        Assert.Equal(-MathF.Round(distance / 2), MathF.Round(content.AnchoredPosition.X));
        page.OnDrag(Screen(62 - distance));
        page.OnEndDrag(Screen(62 - distance));
        Assert.Equal(calls, Calls());
        Host.RunFrames(19); // the 0.3 s spring, and a frame more
        Assert.Equal(restsAt, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void PageTweensGoAWholePageAndADragBegunDuringOneKeepsTheOldStart()
    {
        var (page, content) = Pager();
        // An empty drag that stores 40 as the start position and notes drag1 and drag0 without
        // moving the content.
        page.OnBeginDrag(Screen(40));
        page.OnEndDrag(Screen(40));
        page.GoToNext(0);
        Host.RunFrames(5);
        // Begun while the tween is running, this drag is ignored: no new drag1 is noted and the
        // start stays 40. Had 10 been stored, the drag to 50 would give 40 and not 10.
        page.OnBeginDrag(Screen(10));
        Assert.Equal("drag1,drag0", Calls());
        page.OnDrag(Screen(50));
        Assert.Equal(10f, content.AnchoredPosition.X, 3); // measured from the old start (40)
        page.OnEndDrag(Screen(50));
        Assert.Equal("drag1,drag0,drag0", Calls());

        page.GoToNext(0);
        Host.RunFrames(20);
        Assert.Equal(-64f, content.AnchoredPosition.X);
        // The target is absolute and not relative to the present place: from -64 the content ends
        // at 64, where a relative step of one page would end at 0.
        page.GoToNext(1);
        Host.RunFrames(20);
        Assert.Equal(64f, content.AnchoredPosition.X);
    }

    [Fact]
    public void TheControlTypeTableFindsThePagerAndThePanel()
    {
        var go = new SceneObject("w");
        go.AddComponent<RectTransform>();
        var page = go.AddComponent<UIDragPage>();
        var panel = go.AddComponent<UIDragPinchPanel>();
        // Both controls sit on one object, so the type number alone has to select the right
        // component.
        Assert.Same(page, UITypeDef.Find(29, go));
        Assert.Same(panel, UITypeDef.Find(32, go));
    }

    [Fact]
    public void ThePanelForwardsGesturesToItsScriptFunctions()
    {
        var go = new SceneObject("Pad");
        var panel = go.AddComponent<UIDragPinchPanel>();
        // vec builds a callback that notes its name and the x of its argument, so a click at (3,
        // 4) becomes click:3 and proves that the vector reached Lua.
        _lua.DoString("function vec(name) return function(v) note(name .. ':' .. v.x) end end");
        panel.setClickFunc((LuaFunction)_lua.DoString("return vec('click')")[0]!);
        // select('#', ...) counts the arguments, so long0 shows that a long press calls its
        // function with none, even though the event carries a vector.
        panel.setLongPressFunc((LuaFunction)_lua.DoString("return function(...) note('long' .. select('#', ...)) end")[0]!);
        panel.setDragFunc((LuaFunction)_lua.DoString("return vec('drag')")[0]!);
        // Setting a function again replaces the earlier one; if both were kept, the drag would
        // note drag as well as drag2.
        panel.setDragFunc((LuaFunction)_lua.DoString("return vec('drag2')")[0]!);
        Host.RunFrame();
        var handler = go.GetComponent<UIDragPinchHandler>()!;
        Assert.Same(handler, panel.Handler);
        handler.onEventActive.Invoke(UIDragPinchHandler.EVENT_CLICK, new Vector2(3, 4));
        handler.onEventActive.Invoke(UIDragPinchHandler.EVENT_LONG_PRESS, Vector2.Zero);
        handler.onEventActive.Invoke(UIDragPinchHandler.EVENT_DRAG, new Vector2(0.5f, 0));
        // No function is set for these last two events, so they must pass without an error and
        // without a word in calls.
        handler.onEventActive.Invoke(UIDragPinchHandler.EVENT_FINGER_DOWN, Vector2.Zero);
        handler.onEventActive.Invoke(UIDragPinchHandler.EVENT_PINCH, Vector2.One);
        Assert.Equal("click:3,long0,drag2:0.5", Calls());
    }
}
