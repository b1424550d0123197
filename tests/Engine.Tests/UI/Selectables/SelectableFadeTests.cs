/*
 * Samples a button's tint frame by frame while it fades between its state colours. MakeButton
 * builds a button under the screen centre, the tests press or release the scripted mouse there,
 * and Red reads the progress from the renderer's tint. Expected values follow from the host's
 * fixed frame step and the fade duration passed in.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.UI.Selectables;

/// <summary>Tint changes fade over the colours' fade duration; the host steps 1/60 s a frame.</summary>
public class SelectableFadeTests : UITestBase
{
    private static readonly Vector2 Centre = new(160, 120);

    private static readonly Color Normal = Color.White, Pressed = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>
    /// Highlighted and Selected share the normal colour, so hovering or being selected after a
    /// press causes no visible fade of its own and only the pressed state shows.
    /// </summary>
    private Button MakeButton(float fade)
    {
        var b = Widget<Button>(OverlayCanvas().Transform, "Button", Vector2.Zero, new Vector2(60, 30));
        b.SceneObject.AddComponent<Image>();
        b.Colors = ColorBlock.Default with { Normal = Normal, Highlighted = Normal, Selected = Normal, Pressed = Pressed, FadeDuration = fade };
        Host.RunFrame();
        return b;
    }

    /// <summary>
    /// One channel is enough to follow the fade: red runs from 1 to 0.4, and the pressed colour is
    /// grey.
    /// </summary>
    private static float Red(Button b) => b.TargetGraphic!.CanvasRenderer.Tint.R;

    public override void Dispose()
    {
        // The time scale is static, so a test that set it to 0 would otherwise leave it stopped
        // for later tests.
        Time.TimeScale = 1f;
        base.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void APressFadesToThePressedTintOverTheDurationOnUnscaledTime(float timeScale)
    {
        var b = MakeButton(0.1f);
        // At scale 0 scaled time stands still, so the fade can only finish if it counts unscaled
        // time.
        Time.TimeScale = timeScale;
        Assert.Equal(Normal, b.TargetGraphic!.CanvasRenderer.Tint);

        Scripted.MoveMouse(Centre).PressMouse();
        Host.RunFrame();
        var seen = new List<float> { Red(b) };
        for (int i = 0; i < 5; i++)
        {
            Host.RunFrame();
            seen.Add(Red(b));
        }
        // Six frames of 1/60 s make 0.1 s: strictly darker each frame, and there on the last.
        for (int i = 1; i < seen.Count; i++)
            Assert.True(seen[i] < seen[i - 1], $"frame {i}: {string.Join(", ", seen)}");
        Assert.True(seen[0] < 1f && seen[0] > 0.8f, $"first frame {seen[0]}");
        Assert.Equal(Pressed.R, seen[^1], 4);
        Host.RunFrames(3);
        Assert.Equal(Pressed, b.TargetGraphic.CanvasRenderer.Tint);
    }

    [Fact]
    public void AReleaseMidFadeTurnsBackFromWhereTheTintIsWithoutAJump()
    {
        var b = MakeButton(0.5f);
        Scripted.MoveMouse(Centre).PressMouse();
        // Ten frames are a sixth of a second, about a third of the 0.5 s fade, so the tint is
        // clear of both ends.
        Host.RunFrames(10);
        float mid = Red(b);
        Assert.InRange(mid, Pressed.R + 0.05f, Normal.R - 0.05f);

        Scripted.ReleaseMouse();
        Host.RunFrame();
        float after = Red(b);
        // The tint must rise, but by less than 0.1 in one frame; snapping to normal or restarting
        // from the pressed colour would break one of the two conditions.
        Assert.True(after > mid && after - mid < 0.1f, $"{mid} then {after}");
        Host.RunFrames(30);
        Assert.Equal(Normal, b.TargetGraphic!.CanvasRenderer.Tint);
    }

    [Fact]
    public void NoFadeDurationAndDisablingChangeTheTintAtOnce()
    {
        var b = MakeButton(0f);
        Scripted.MoveMouse(Centre).PressMouse();
        Host.RunFrame();
        Assert.Equal(Pressed, b.TargetGraphic!.CanvasRenderer.Tint);

        var slow = MakeButton(1f);
        slow.Interactable = false;
        Host.RunFrame();
        Assert.NotEqual(slow.Colors.Disabled, slow.TargetGraphic!.CanvasRenderer.Tint);
        // A disabled widget gets no more updates: its tint lands at once.
        slow.Enabled = false;
        // No frame runs between disabling and this check, so the tint has to be set within the
        // disabling itself.
        Assert.Equal(slow.Colors.Disabled, slow.TargetGraphic.CanvasRenderer.Tint);
    }

    [Fact]
    public void FadingFramesAllocateNothing()
    {
        var b = MakeButton(2f);
        Scripted.MoveMouse(Centre);
        Host.RunFrames(5);
        Scripted.PressMouse();
        // Warm up as the other allocation tests do, so first-call work is done before measuring;
        // the 2 s fade is still running after these 30 frames and the 60 measured ones.
        Host.RunFrames(30);

        long before = AllocationCount.Start();
        Host.RunFrames(60);
        long allocated = AllocationCount.Since(before);

        // 90 frames are 1.5 s of the 2 s fade, so red should still be well above 0.4. Without this
        // check a finished fade could pass the allocation test while doing no work.
        Assert.True(Red(b) > Pressed.R + 0.05f, "the fade is still running");
        Assert.Equal(0, allocated);
    }
}
