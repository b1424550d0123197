/*
 * Covers small UI components: the number jumper, sprite frame animation, indent adjuster,
 * component sorting order and button holding. Each test builds its own scene objects with Rect and
 * On, then advances time either by Host frames of 1/60 s or, for UIFrameAni, by calling Step with
 * an explicit interval. The indent values are static and outlive a test, so the test that sets
 * them resets them before and after.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIWidgetTests : UITestBase
{
    private static T On<T>(SceneObject obj) where T : Component, new() => obj.AddComponent<T>();

    private static SceneObject Rect(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        return obj;
    }

    [Fact]
    public void TheJumperShowsAnEqualValueAtOnceWithoutATween()
    {
        var obj = Rect("Coins");
        Text text = On<Text>(obj);
        TextNumberJumper jumper = On<TextNumberJumper>(obj);
        jumper.SetValue(100, false);
        jumper.SetValue(100, true);
        Assert.False(jumper.IsJumping);
        Assert.Equal("100", text.Value);
    }

    /// <summary>
    /// The jump lasts 1 s and is redirected after 30 frames, halfway. 45 frames later the value
    /// must still be short of 200, which fails if only the remaining half second were used; 30 more
    /// bring the new run to 1.25 s, past its end.
    /// </summary>
    [Fact]
    public void ANewValueDuringAJumpRunsFromTheShownValueForAFullDuration()
    {
        var obj = Rect("Coins");
        Text text = On<Text>(obj);
        TextNumberJumper jumper = On<TextNumberJumper>(obj);
        jumper.JumpDuration = 1f;
        jumper.SetValue(0, false);
        jumper.SetValue(100, true);
        Host.RunFrames(30);
        int mid = jumper.CurrentValue;
        Assert.InRange(mid, 1, 99);
        jumper.SetValue(200, true);
        Host.RunFrames(45);
        Assert.InRange(jumper.CurrentValue, mid + 1, 199);
        Host.RunFrames(30);
        Assert.Equal("200", text.Value);
        Assert.False(jumper.IsJumping);
    }

    /// <summary>
    /// Mode and prefix are only stored. The next SetValue applies them, even with an unchanged
    /// number: 12345 then becomes "$12K".
    /// </summary>
    [Fact]
    public void ChangingTheModeAloneDoesNotRedraw()
    {
        var obj = Rect("Coins");
        Text text = On<Text>(obj);
        TextNumberJumper jumper = On<TextNumberJumper>(obj);
        jumper.SetValue(12_345, false);
        jumper.SetDisplayMode((int)DisplayMode.SHORT_NUM);
        jumper.SetPostfixByType((int)AttachType.COMMON_PREFIX, "$");
        Assert.Equal("12345", text.Value);
        jumper.SetValue(12_345, false);
        Assert.Equal("$12K", text.Value);
    }

    private static UIFrameAni Frames(int count, bool loop)
    {
        var obj = Rect("Anim");
        Image image = On<Image>(obj);
        UIFrameAni ani = On<UIFrameAni>(obj);
        // 4 x 4 pixels at 4 bytes each need the 64 bytes.
        var texture = new Texture2D("t", 4, 4, TextureFormat.RGBA32, new byte[64]);
        for (int i = 0; i < count; i++)
            ani.SpriteFrames.Add(new Sprite("f" + i, texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero));
        ani.Loop = loop;
        ani.FPS = 5f;
        return ani;
    }

    /// <summary>
    /// At 5 frames per second the interval is 0.2 s, so each 0.21 s step crosses exactly one. From
    /// frame 0 a loop shows 1, 2, 0, 1, while a single run shows 1, 2 and then holds 2 with
    /// IsPlaying false.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 0, 1 })]
    [InlineData(false, new[] { 1, 2, 2, 2 })]
    public void FramesAdvanceOnePerIntervalAndStopOrWrapAtTheEnd(bool loop, int[] shown)
    {
        UIFrameAni ani = Frames(3, loop);
        Image image = ani.SceneObject.GetComponent<Image>()!;
        ani.Play();
        var seen = new List<int>();
        for (int i = 0; i < shown.Length; i++)
        {
            ani.Step(0.21f);
            seen.Add(ani.SpriteFrames.IndexOf(image.Sprite));
        }
        Assert.Equal(shown, seen);
        Assert.Equal(loop, ani.IsPlaying);
    }

    [Fact]
    public void AStoppedRunNeverShowsAnIndexPastItsFrames()
    {
        UIFrameAni ani = Frames(3, false);
        Image image = ani.SceneObject.GetComponent<Image>()!;
        ani.Play();
        for (int i = 0; i < 4; i++)
            ani.Step(0.21f);
        Assert.False(ani.IsPlaying);
        Sprite? last = image.Sprite;
        ani.Resume();
        ani.Step(0.21f);
        // Only one sprite is left while the run had ended on index 2, so resuming must neither
        // read that index nor replace the image. Rewind then returns to index 0, which still
        // exists.
        ani.SpriteFrames.RemoveRange(1, 2);
        ani.Resume();
        ani.Step(0.21f);
        Assert.Same(last, image.Sprite);
        ani.Rewind();
        Assert.Same(ani.SpriteFrames[0], image.Sprite);
    }

    [Fact]
    public void ZeroFramesPerSecondNeverAdvances()
    {
        UIFrameAni ani = Frames(3, true);
        // A zero rate has no finite interval, so even 10 s of steps must leave the run on frame 0.
        ani.FPS = 0f;
        ani.Play();
        for (int i = 0; i < 10; i++)
            ani.Step(1f);
        Assert.Equal(0, ani.CurrentFrame);
    }

    [Fact]
    public void TheIndentIsAppliedToTheCreationAnchorsAndNeverAccumulates()
    {
        UIIndentAdjuster.ResetStatics();
        var obj = Rect("Bar");
        var rt = (RectTransform)obj.Transform;
        // The anchors are set before the adjuster is added, since it takes its base values at
        // creation.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 1);
        UIIndentAdjuster adjuster = On<UIIndentAdjuster>(obj);
        UIIndentAdjuster.SetIndents(0.05f, 0.05f);
        // Switching the component off and on applies the indents again, always from the base: X
        // becomes 0 + 0.05 and 1 - 0.05, and Y is untouched.
        adjuster.Enabled = false;
        adjuster.Enabled = true;
        Assert.Equal(0.05f, rt.AnchorMin.X, 5);
        Assert.Equal(0.95f, rt.AnchorMax.X, 5);
        Assert.Equal(1f, rt.AnchorMax.Y);
        UIIndentAdjuster.ResetStatics();
    }

    [Fact]
    public void AComponentOrderSitsItsStepsAboveTheParentCanvas()
    {
        var panel = Rect("Panel");
        Canvas panelCanvas = On<Canvas>(panel);
        panelCanvas.SortingOrder = 100;
        var effect = Rect("Effect", panel.Transform);
        Canvas own = On<Canvas>(effect);
        UIComponentOrder order = On<UIComponentOrder>(effect);
        order.Order = 5;
        Host.RunFrames(2);
        Assert.Equal(105, own.SortingOrder);
        Assert.True(own.OverrideSorting);
        // A later change of the parent's order is picked up by calling SetComponentOrder: 200 + 5
        // gives 205.
        panelCanvas.SortingOrder = 200;
        order.SetComponentOrder();
        Assert.Equal(205, own.SortingOrder);
    }

    /// <summary>
    /// The runs last 25 and 37 frames, about 0.42 s and 0.62 s, on either side of the hold delay.
    /// The short press raises neither event and leaves the button interactable; the long one raises
    /// both, and the button is not interactable right after release.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0, false)]
    [InlineData(0.6f, 1, true)]
    public void HoldModeGivesOneHoldEventAfterTheDelay(float seconds, int holds, bool ups)
    {
        var obj = Rect("Btn");
        Button btn = On<Button>(obj);
        UIButtonMate mate = On<UIButtonMate>(obj);
        int held = 0, released = 0;
        mate.onHoldClick.AddListener(() => held++);
        mate.onHoldPointerUp.AddListener(() => released++);
        mate.OnPointerDown(null!);
        Host.RunFrames((int)(seconds * 60) + 1);
        mate.OnPointerUp(null!);
        Assert.Equal(holds, held);
        Assert.Equal(ups ? 1 : 0, released);
        Assert.Equal(!ups, btn.Interactable);
    }

    [Fact]
    public void AcceleratingRepeatShortensTheIntervalDownToItsMinimum()
    {
        var obj = Rect("Btn");
        Button btn = On<Button>(obj);
        UIButtonMate mate = On<UIButtonMate>(obj);
        mate.HoldClick = false;
        mate.HoldMultiQuickClick = true;
        var clicks = new List<int>();
        // The listener captures this variable and the loop below counts with it, so each click
        // records the frame it happened in.
        int frame = 0;
        btn.OnClick.AddListener(() => clicks.Add(frame));
        mate.OnPointerDown(null!);
        for (frame = 1; frame <= 200; frame++)
            Host.RunFrame();
        var gaps = clicks.Zip(clicks.Skip(1), (a, b) => b - a).ToList();
        // The first click comes after about 0.5 s, which is 30 frames.
        Assert.InRange(clicks[0], 30, 32);
        Assert.InRange(gaps[0], 27, 28);   // 0.45 s
        Assert.InRange(gaps[^1], 12, 13);  // never below 0.2 s
    }
}
