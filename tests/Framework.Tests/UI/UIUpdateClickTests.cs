/*
 * Drives UIUpdateClick with scripted mouse input and checks how it pools click effects, times them
 * out and shows its trailer. Make builds the component with its effects assigned, Tap sends one
 * short click and lets it play out, and the tests then read the effect objects' active state.
 * Input.Source is shared static state, so Dispose clears it before the base teardown.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIUpdateClickTests : UITestBase
{
    private readonly ScriptedInput _input = new();

    public UIUpdateClickTests() => Input.Source = _input;

    public override void Dispose()
    {
        Input.Source = null;
        base.Dispose();
    }

    private UIUpdateClick Make(bool trailer)
    {
        _ = Factory;
        var obj = new SceneObject("Clicks");
        // The object stays inactive until the effects are assigned, so they are already in place
        // when the component becomes active.
        obj.SetActive(false);
        UIUpdateClick clicks = obj.AddComponent<UIUpdateClick>();
        clicks.ClickEffect = new SceneObject("Fx");
        if (trailer)
            clicks.TrailerEffect = new SceneObject("Trail");
        obj.SetActive(true);
        return clicks;
    }

    private void Tap()
    {
        _input.Click(new Vector2(10, 10));
        Host.RunFrames(3);
    }

    [Fact]
    public void AThirdQuickTouchReusesTheOldestEffect()
    {
        UIUpdateClick clicks = Make(false);
        Tap();
        SceneObject first = clicks.ClickEffects.First().go;
        Tap();
        Assert.Equal(2, clicks.ClickEffects.Count);
        Tap();
        Assert.Equal(2, clicks.ClickEffects.Count);
        // After two taps the order is first, second; the third tap moves the first object to the
        // end instead of creating another.
        Assert.Same(first, clicks.ClickEffects.Last().go);
        Assert.True(first.ActiveSelf);
    }

    [Fact]
    public void AShortTouchNeverShowsTheTrailer()
    {
        UIUpdateClick clicks = Make(true);
        Tap();
        Host.RunFrames(20);
        Assert.False(clicks.Trailer!.ActiveSelf);
        _input.MoveMouse(new Vector2(5, 5)).PressMouse();
        // Holding for 15 frames, about 0.25 s, is enough to bring up the trailer that the tap did
        // not.
        Host.RunFrames(15);
        Assert.True(clicks.Trailer.ActiveSelf);
        _input.ReleaseMouse();
        Host.RunFrames(2);
        Assert.False(clicks.Trailer.ActiveSelf);
    }

    [Fact]
    public void ClickEffectsSwitchOffAfterTheirDuration()
    {
        UIUpdateClick clicks = Make(false);
        clicks.ClickEffectDuration = 0.2f;
        Tap();
        SceneObject fx = clicks.ClickEffects.First().go;
        Assert.True(fx.ActiveSelf);
        // 20 frames are about 0.33 s, past the 0.2 s duration.
        Host.RunFrames(20);
        Assert.False(fx.ActiveSelf);
    }
}
