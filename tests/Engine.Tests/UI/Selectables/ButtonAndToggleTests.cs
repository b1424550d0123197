/*
 * Checks buttons and toggles with simulated mouse input and with direct property changes. Make
 * puts a selectable with an image on a shared canvas, and ClickAt sends a click and runs the
 * frames needed to handle it. The tests cover listeners, cloning, tints, toggle groups and the
 * check graphic. Those that click run a frame first, so the widget is laid out before the mouse
 * reaches it.
 */
using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Engine.Tests.UI.Selectables;

public class ButtonAndToggleTests : UITestBase
{
    /// <summary>
    /// The screen point that hits a widget placed at position zero.
    /// </summary>
    private static readonly Vector2 Centre = new(160, 120);

    private T Make<T>(Vector2 position) where T : Selectable, new()
    {
        // Reuses the first active canvas, so two selectables made by one test share it.
        var canvas = Canvas.ActiveCanvases.Count > 0 ? Canvas.ActiveCanvases[0] : OverlayCanvas();
        var s = Widget<T>(canvas.Transform, typeof(T).Name, position, new Vector2(60, 30));
        s.SceneObject.AddComponent<Image>();
        return s;
    }

    private void ClickAt(Vector2 p)
    {
        Scripted.Click(p);
        // The click is only scripted input until frames run, so listeners can be checked only
        // after this.
        Host.RunFrames(3);
    }

    [Fact]
    public void AButtonClickRunsItsListenersOnlyWhileInteractable()
    {
        var b = Make<Button>(Vector2.Zero);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Host.RunFrame();

        ClickAt(Centre);
        Assert.Equal(1, clicks);

        b.Interactable = false;
        ClickAt(Centre);
        Assert.Equal(1, clicks);

        // The button's own flag is switched back on, so that only the group on its parent can
        // block the next click.
        b.Interactable = true;
        var group = b.SceneObject.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ClickAt(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClearingListenersKeepsTheTemplatesAndAClonesStartsWithoutTheRuntimeOnes()
    {
        var b = Make<Button>(Vector2.Zero);
        var calls = new List<string>();
        // Persistent listeners are part of the template: they run here before the runtime one, are
        // copied to clones and survive RemoveAllListeners.
        b.OnClick.AddPersistentListener(() => calls.Add("template"));
        b.OnClick.AddListener(() => calls.Add("runtime"));
        b.OnClick.Invoke();
        Assert.Equal(["template", "runtime"], calls);

        // Cloned while the runtime listener is still attached, so its absence from the clone's
        // calls shows that it was not copied.
        var clone = SceneObject.Instantiate(b.SceneObject).GetComponent<Button>()!;
        calls.Clear();
        clone.OnClick.Invoke();
        Assert.Equal(["template"], calls);

        b.OnClick.RemoveAllListeners();
        calls.Clear();
        b.OnClick.Invoke();
        Assert.Equal(["template"], calls);
        Assert.Equal(1, b.OnClick.PersistentListenerCount);
    }

    [Fact]
    public void PressedButtonsAreTintedAndDisabledOnesGreyed()
    {
        var b = Make<Button>(Vector2.Zero);
        // Without a fade the tint reaches its target at once; otherwise a single frame would show
        // a colour in between.
        b.Colors = b.Colors with { FadeDuration = 0f };
        Host.RunFrame();
        Scripted.MoveMouse(Centre).PressMouse();
        Host.RunFrame();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(b.Colors.Pressed, b.TargetGraphic!.CanvasRenderer.Tint);

        b.Interactable = false;
        // The mouse is still held down, so disabled must win over pressed, and it does so without
        // another frame.
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(b.Colors.Disabled, b.TargetGraphic.CanvasRenderer.Tint);
    }

    [Fact]
    public void AToggleFlipsOnClickAndReportsItsState()
    {
        var t = Make<Toggle>(Vector2.Zero);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        Host.RunFrame();

        ClickAt(Centre);
        ClickAt(Centre);
        Assert.Equal([true, false], seen);

        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        // The state changed but no third value was reported.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AToggleGroupKeepsOneOnAndRefusesToSwitchTheLastOneOff()
    {
        var groupObject = new SceneObject("Group");
        var group = groupObject.AddComponent<ToggleGroup>();
        var a = Make<Toggle>(new Vector2(-80, 0));
        var b = Make<Toggle>(new Vector2(80, 0));
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        b.IsOn = true;
        // Switching b on switches a off, since the group allows one toggle at a time.
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);

        b.IsOn = false;
        // The group turns the change down because no other toggle is on.
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        b.IsOn = false;
        // With switching off allowed, the same assignment now succeeds and leaves none on.
        Assert.Null(group.GetFirstActiveToggle());
    }

    [Fact]
    public void TheCheckGraphicShowsOnlyWhileOn()
    {
        var t = Make<Toggle>(Vector2.Zero);
        var check = Widget<Image>(t.Transform, "Check", Vector2.Zero, new Vector2(10, 10));
        t.Graphic = check;
        t.IsOn = true;
        // The check is hidden by culling its renderer, not by deactivating its object, and this
        // follows the setter without a frame.
        Assert.False(check.CanvasRenderer.Cull);
        t.IsOn = false;
        Assert.True(check.CanvasRenderer.Cull);
    }
}
