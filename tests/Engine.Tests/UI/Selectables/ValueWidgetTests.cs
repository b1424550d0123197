/*
 * Exercises the widgets that hold a value (slider, scrollbar, input field and dropdown) and the
 * canvas scaler, through their properties and through scripted input. Make builds each widget in
 * the centre of a 320 x 240 screen, so pointer positions in the tests are worked out from (160,
 * 120) and the widget's size. Scripted mouse and key input reaches a widget only when the host
 * runs a frame. Change events are collected in lists, so the tests check how often a value changed
 * as well as where it ended.
 */
using System.Numerics;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Engine.Tests.UI.Selectables;

public class ValueWidgetTests : UITestBase
{
    private Canvas _canvas = null!;

    /// <summary>
    /// Each call creates a new overlay canvas, keeps it in the field and puts the widget in its
    /// centre. The Image on the same object gives the widget a graphic of its own size under the
    /// pointer.
    /// </summary>
    private T Make<T>(Vector2 size) where T : Selectable, new()
    {
        _canvas = OverlayCanvas();
        var s = Widget<T>(_canvas.Transform, typeof(T).Name, Vector2.Zero, size);
        s.SceneObject.AddComponent<Image>();
        return s;
    }

    [Theory]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, -1f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(10f, 20f, false, 12.5f, 12.5f)]
    public void SliderValuesStayInRange(float min, float max, bool whole, float set, float expected)
    {
        var s = Make<Slider>(new Vector2(200, 20));
        // The range and the rounding are set before the value, so they apply to it: 15 in 0-10
        // becomes 10, -1 becomes 0, and 3.6 with whole numbers becomes 4.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void PressingASliderSetsItsValueFromThePointerAndMovesTheFill()
    {
        var s = Make<Slider>(new Vector2(200, 20));
        // The fill starts with no size; the slider shows its value by moving the fill's anchors,
        // which is why the test reads AnchorMax and not a width.
        var fill = Widget<Image>(s.Transform, "Fill", Vector2.Zero, Vector2.Zero).RectTransform;
        s.FillRect = fill;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        Host.RunFrame();

        // The slider spans x 60-260: three quarters along is x 210.
        Scripted.MoveMouse(new Vector2(210, 120)).PressMouse();
        Host.RunFrame();
        Assert.Equal(0.75f, s.Value, 2);
        Assert.Equal(0.75f, fill.AnchorMax.X, 2);

        // x 110 is 50 along the 200 track, so 0.25. The button is still down, so this is a drag
        // and not a second press.
        Scripted.MoveMouse(new Vector2(110, 120));
        Host.RunFrame();
        Assert.Equal(0.25f, s.Value, 2);
        Scripted.ReleaseMouse();
        Host.RunFrame();
        // The press and the drag each changed the value once; the release adds no event.
        Assert.Equal(2, values.Count);
    }

    // Both widgets are centred on (160, 120) and 200 long: the track runs 60-260 across or 20-220 up.
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 210f, 120f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 210f, 120f, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 160f, 170f, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 160f, 170f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, 300f, 120f, 1f)] // dragged past the end: clamped
    [InlineData(SliderDirection.TopToBottom, 160f, 0f, 1f)]
    public void ASliderDraggedAlongItsDirectionTakesThePointersShare(SliderDirection direction, float x, float y, float expected)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The long side follows the direction, so the track is 200 long either way and the same
        // shares apply.
        var s = Make<Slider>(vertical ? new Vector2(20, 200) : new Vector2(200, 20));
        s.Direction = direction;
        Host.RunFrame();

        // A press in the centre gives 0.5 in every direction, so the later value can only come
        // from the drag.
        Scripted.MoveMouse(new Vector2(160, 120)).PressMouse();
        Host.RunFrame();
        Assert.Equal(0.5f, s.Value, 2);
        // Along an upward track y 170 is (170 - 20) / 200 = 0.75; the opposite direction reads 1 -
        // 0.75 = 0.25. x 300 is 40 past the end and y 0 is 20 below it, and both clamp to 1.
        Scripted.MoveMouse(new Vector2(x, y));
        Host.RunFrame();

        Assert.Equal(expected, s.Value, 2);
    }

    // A handle of a quarter of the track travels 150 of its 200 units; grabbed anywhere, it moves with the pointer.
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 30f, 0f, 0.2f)]
    [InlineData(SliderDirection.RightToLeft, -30f, 0f, 0.2f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 75f, 0.5f)]
    [InlineData(SliderDirection.TopToBottom, 0f, -75f, 0.5f)]
    public void DraggingAScrollbarsHandleMovesItsValueAlongItsDirection(SliderDirection direction, float dx, float dy, float expected)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var bar = Make<Scrollbar>(vertical ? new Vector2(20, 200) : new Vector2(200, 20));
        var handle = Widget<Image>(bar.Transform, "Handle", Vector2.Zero, Vector2.Zero).RectTransform;
        handle.AnchorMin = Vector2.Zero;
        handle.AnchorMax = Vector2.One;
        bar.HandleRect = handle;
        bar.Direction = direction;
        // A size of 0.25 makes the handle 50 long and leaves 150 to travel, so a drag of 30 gives
        // 30 / 150 = 0.2 and one of 75 gives 0.5.
        bar.Size = 0.25f;
        bar.Value = 0f;
        Host.RunFrame();
        // The handle's centre at value 0: a quarter-length handle at the track's start.
        Vector2 start = direction switch
        {
            SliderDirection.LeftToRight => new Vector2(85, 120),
            SliderDirection.RightToLeft => new Vector2(235, 120),
            SliderDirection.BottomToTop => new Vector2(160, 45),
            _ => new Vector2(160, 195),
        };
        // Grabbed off its centre: the offset is kept through the drag.
        Vector2 grab = start + (vertical ? new Vector2(0, 10) : new Vector2(10, 0));

        // The handle reaches 25 to each side of its centre, so a point 10 off is still on it.
        // Pressing there must leave the value at 0, neither paging nor centring the handle on the
        // pointer.
        Scripted.MoveMouse(grab).PressMouse();
        Host.RunFrame();
        Assert.Equal(0f, bar.Value, 2);
        Scripted.MoveMouse(grab + new Vector2(dx, dy));
        Host.RunFrame();

        Assert.Equal(expected, bar.Value, 2);
    }

    [Fact]
    public void ScrollbarSnapsToStepsAndTheHandleShowsValueAndSize()
    {
        var bar = Make<Scrollbar>(new Vector2(200, 20));
        var handle = Widget<Image>(bar.Transform, "Handle", Vector2.Zero, Vector2.Zero).RectTransform;
        bar.HandleRect = handle;
        bar.Size = 0.5f;
        // Three steps allow the values 0, 0.5 and 1, so 0.3 snaps to 0.5. Size and steps are set
        // first, so the value assigned next is snapped by them.
        bar.NumberOfSteps = 3;
        bar.Value = 0.3f;
        Assert.Equal(0.5f, bar.Value, 3);
        // The handle starts at value * (1 - size) = 0.5 * 0.5 = 0.25 of the track and ends one
        // size further, at 0.75. No frame has run: the anchors follow the setters directly.
        Assert.Equal(0.25f, handle.AnchorMin.X, 3);
        Assert.Equal(0.75f, handle.AnchorMax.X, 3);
    }

    /// <summary>A 200 x 20 bar centred on the 320 x 240 screen (x 60-260) with a quarter-size handle at value 0.</summary>
    private (Scrollbar Bar, List<float> Values) PagingBar(int steps = 0)
    {
        // The listener is added only after the value is set, so the returned list starts empty and
        // records what the test itself causes. With steps left at 0 the value is not snapped.
        var bar = Make<Scrollbar>(new Vector2(200, 20));
        bar.HandleRect = Widget<Image>(bar.Transform, "Handle", Vector2.Zero, Vector2.Zero).RectTransform;
        bar.Size = 0.25f;
        bar.NumberOfSteps = steps;
        bar.Value = 0f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        Host.RunFrame();
        return (bar, values);
    }

    [Fact]
    public void PressingTheTrackPagesTowardsThePointerInsteadOfJumping()
    {
        var (bar, values) = PagingBar();
        // Far right of the track: one page (the handle's size), not a jump to the end.
        Scripted.MoveMouse(new Vector2(250, 120)).PressMouse();
        // At value 0 the handle covers x 60-110, so x 250 is on the bare track and the press pages
        // once, by 0.25.
        Host.RunFrame();
        Assert.Equal([0.25f], values);

        Scripted.ReleaseMouse();
        // Twenty frames are longer than three repeat intervals, so a repeat that outlived the
        // release would show up here.
        Host.RunFrames(20);
        Assert.Equal(0.25f, bar.Value, 4);

        // A press on the handle itself (now x 97.5-147.5) pages nothing.
        Scripted.MoveMouse(new Vector2(120, 120)).PressMouse();
        Host.RunFrame();
        Scripted.ReleaseMouse();
        Host.RunFrame();
        Assert.Equal(0.25f, bar.Value, 4);

        // Left of the handle pages back down.
        Scripted.MoveMouse(new Vector2(70, 120)).PressMouse();
        // x 70 is left of the handle's 97.5, so one page takes 0.25 back to 0.
        Host.RunFrame();
        Scripted.ReleaseMouse();
        Host.RunFrame();
        Assert.Equal(0f, bar.Value, 4);
    }

    [Fact]
    public void HoldingTheTrackRepeatsPagesUntilTheHandleReachesThePointer()
    {
        var (bar, values) = PagingBar();
        // x 200 is 0.7 along the track; the handle covers it from value 0.6 up (0.45-0.7 of the track).
        Scripted.MoveMouse(new Vector2(200, 120)).PressMouse();
        Host.RunFrame();
        // The first page comes with the press itself; only the later ones wait for the repeat
        // interval.
        Assert.Single(values);
        // Six frames make the 0.1 s repeat interval.
        Host.RunFrames(6);
        Assert.Equal(2, values.Count);
        // A second is time for ten repeats, yet the pages end at 0.75. At 0.5 the handle covers x
        // 135-185 and misses 200; at 0.75 it covers 172.5-222.5 and the pointer is on it.
        Host.RunFrames(60);
        Assert.Equal([0.25f, 0.5f, 0.75f], values);
        Scripted.ReleaseMouse();
        Host.RunFrames(20);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void WithStepsAPageIsOneStepAndTheReversedDirectionPagesTheOtherWay()
    {
        // Five steps lie 0.25 apart (0, 0.25, 0.5, 0.75, 1), so one page down from 0.5 is 0.25.
        var (bar, values) = PagingBar(steps: 5);
        bar.Direction = SliderDirection.RightToLeft;
        bar.Value = 0.5f;
        // Setting the value to 0.5 has already raised the event, so the list is emptied to leave
        // only the page.
        values.Clear();
        Host.RunFrame();
        // Right to left, value 0.5 puts the handle in the middle; the right end of the track is the low end.
        Scripted.MoveMouse(new Vector2(255, 120)).PressMouse();
        Host.RunFrame();
        Scripted.ReleaseMouse();
        Host.RunFrame();
        Assert.Equal([0.25f], values);
    }

    [Fact]
    public void AnInputFieldTakesTypingAndEndsOnEnter()
    {
        var field = Make<InputField>(new Vector2(200, 30));
        var text = Widget<Text>(field.Transform, "Text", Vector2.Zero, new Vector2(200, 30));
        field.TextComponent = text;
        // After the backspace "ab" is left, so the limit of 6 has room for four more characters:
        // x, y, z and 1 go in, the 2 does not, and the control character leaves no trace either.
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Host.RunFrame();

        Scripted.Click(new Vector2(160, 120));
        Host.RunFrames(2);
        Assert.True(field.IsFocused);
        Scripted.TypeText("abc");
        Host.RunFrame();
        Scripted.TapKey(Gorsel.Engine.Input.Key.Backspace);
        Host.RunFrames(2);
        Scripted.TypeText("xyz12\u0001");
        Host.RunFrame();
        Assert.Equal("abxyz1", field.Value);
        Assert.Equal("abxyz1", text.Value);
        // Each accepted character raises its own event even when several are typed in one frame,
        // and the backspace raises one too; rejected characters raise none.
        Assert.Equal(["a", "ab", "abc", "ab", "abx", "abxy", "abxyz", "abxyz1"], changes);

        // Enter ends the edit: the field loses focus and reports the final text once.
        Scripted.TapKey(Gorsel.Engine.Input.Key.Enter);
        Host.RunFrames(2);
        Assert.False(field.IsFocused);
        Assert.Equal(["abxyz1"], ends);
    }

    [Fact]
    public void EscapeRestoresTheTextFromBeforeTheEdit()
    {
        var field = Make<InputField>(new Vector2(200, 30));
        field.Value = "keep";
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        // Focus is given by code here, without a click. The typed text lands after "keep", so the
        // edit starts with the caret at the end.
        field.ActivateInputField();
        Scripted.TypeText("!!");
        Host.RunFrame();
        Assert.Equal("keep!!", field.Value);
        Scripted.TapKey(Gorsel.Engine.Input.Key.Escape);
        Host.RunFrames(2);

        Assert.Equal("keep", field.Value);
        // Cancelling still reports the end of the edit, with the restored text and not the typed
        // one.
        Assert.Equal(["keep"], ends);
    }

    [Fact]
    public void ADropdownOpensItsListAndAChosenItemBecomesTheValue()
    {
        var dd = Make<Dropdown>(new Vector2(160, 30));
        var caption = Widget<Text>(dd.Transform, "Label", Vector2.Zero, new Vector2(160, 30));
        dd.CaptionText = caption;
        // Template: a list below the dropdown holding one 160 x 30 item toggle with a label.
        var template = Widget<Image>(dd.Transform, "Template", new Vector2(0, -60), new Vector2(160, 90)).RectTransform;
        var item = Widget<Toggle>(template, "Item", new Vector2(0, 30), new Vector2(160, 30));
        item.SceneObject.AddComponent<Image>();
        var itemLabel = Widget<Text>(item.Transform, "ItemLabel", Vector2.Zero, new Vector2(160, 30));
        // The template is only a pattern for the list, so it is switched off and does not show or
        // take clicks under the dropdown.
        template.SceneObject.SetActive(false);
        dd.Template = template;
        dd.ItemText = itemLabel;
        dd.AddOptions(["Red", "Green", "Blue"]);
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        // The caption shows the first option as soon as the options are added, before any frame.
        Assert.Equal("Red", caption.Value);
        Host.RunFrame();

        Scripted.Click(new Vector2(160, 120));
        Host.RunFrames(3);
        Assert.True(dd.IsExpanded);
        var items = new List<Toggle>();
        // The opened list is an object of its own, found by name. Only active toggles are
        // collected, one for each of the three options.
        Gorsel.Engine.Scene.SceneObject.Find("Dropdown List")!.GetComponentsInChildren(false, items);
        Assert.Equal(3, items.Count);

        // Inverting the toggle guarantees a change whatever its state, and it is the change that
        // makes the dropdown take the item.
        items[2].IsOn = !items[2].IsOn;
        Host.RunFrame();
        Assert.Equal(2, dd.Value);
        Assert.Equal("Blue", caption.Value);
        Assert.Equal([2], chosen);
        Assert.False(dd.IsExpanded);
    }

    [Theory]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(1920, 540, 0.5f, 0.7071068f)]
    public void CanvasScalerMatchesWidthOrHeightInLogSpace(float w, float h, float match, float expected)
    {
        var go = new Gorsel.Engine.Scene.SceneObject("Scaled");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = match;
        // The scale blends the logarithms of the width and height ratios. 2400 x 1080 has ratios
        // 1.25 and 1, so match 0 gives 1.25 and match 1 gives 1. 1920 x 540 has 1 and 0.5: halfway
        // between their base-2 logarithms 0 and -1 is -0.5, and 2^-0.5 is 0.7071, where a plain
        // average would give 0.75.
        Assert.Equal(expected, scaler.ComputeScale(new Vector2(w, h)), 4);
    }

    [Fact]
    public void TheScalerSetsTheCanvasScaleAndTheRootRectCoversTheScreenInCanvasUnits()
    {
        var go = new Gorsel.Engine.Scene.SceneObject("Scaled");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 480);
        // The scaler acts during the frame, so scale and root rect are read only afterwards. The
        // height ratio, 240 / 480, is 0.5 as well.
        Host.RunFrame();

        // 320 x 240 screen, matching width: scale 0.5, the root rect is 640 x 480 units.
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(640, 480), ((RectTransform)canvas.Transform).Rect.Size);
    }
}
