/*
 * Checks the loading bar, which moves a slider by itself towards a wait rate and finishes when its
 * target reaches 1. Setting gives the wait rate, the seconds to reach it and a Lua callback;
 * SetValue moves the target; the host's frames do the rest. The last test goes through
 * UIController, which passes values to the bar if the slider has one and to the slider itself if
 * not.
 */
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

public sealed class LoadingBarTests : UITestBase
{
    private (Slider Slider, UILoadingBar Bar) NewBar()
    {
        var obj = new SceneObject("Loading");
        obj.AddComponent<RectTransform>();
        var slider = obj.AddComponent<Slider>();
        var bar = obj.AddComponent<UILoadingBar>();
        return (slider, bar);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheBarRunsAheadCreepsThenFinishesOnceAtAnyTimeScale(float timeScale)
    {
        // 30 frames make a second here. The time scale of 0 must give the same run as 1, so the
        // bar cannot depend on scaled time.
        Clock.StepPerFrame = 1.0 / 30.0;
        Time.TimeScale = timeScale;
        Lua.DoString("finished = 0; function onDone(t) finished = finished + 1; doneTag = t.tag end");
        var (slider, bar) = NewBar();
        bar.Setting(Table("panel"), 0.8f, 4f, Lua.GetFunction("onDone"));
        // 0.8 in 4 seconds is 0.2 a second.
        Assert.Equal(0.2f, bar.AverageSpeed, 4);
        bar.SetValue(0.3f);

        // Two seconds at 0.2 give about 0.4, already ahead of the target of 0.3; two more give
        // about 0.8, the wait rate.
        Host.RunFrames(60);
        Assert.InRange(slider.Value, 0.38f, 0.42f);
        Host.RunFrames(60);
        Assert.InRange(slider.Value, 0.79f, 0.82f);
        // Past the wait rate with the target behind: a creep that never reaches the end.
        float creepStart = slider.Value;
        // Three seconds at full speed would add 0.6, but the creep may add at most 0.03.
        Host.RunFrames(90);
        Assert.InRange(slider.Value, creepStart + 0.001f, creepStart + 0.03f);
        Assert.Equal(0.0, Convert.ToDouble(Lua.DoString("return finished")[0]));

        // With the target at 1 the bar catches up by at most 0.03 a frame rather than jumping; the
        // bound has a little room for float rounding.
        bar.SetValue(1f);
        float last = slider.Value;
        for (int i = 0; i < 10; i++)
        {
            Host.RunFrames(1);
            Assert.InRange(slider.Value - last, 0f, 0.0300001f);
            last = slider.Value;
        }
        Host.RunFrames(20);
        Assert.Equal(1f, slider.Value);
        Assert.False(bar.IsRunning);
        // Further frames after the end show that the callback is not called a second time.
        Host.RunFrames(10);
        Assert.Equal(1.0, Convert.ToDouble(Lua.DoString("return finished")[0]));
        Assert.Equal("panel", Lua.DoString("return doneTag")[0]);
    }

    [Fact]
    public void SetValueZeroShowsZeroAtOnceButTheRunningBarShowsItsRateNextFrame()
    {
        var (slider, bar) = NewBar();
        bar.Setting(null, 0.5f, 1f, null);
        Host.RunFrames(30);
        float rate = slider.Value;
        Assert.True(rate > 0.2f);
        // Zero is written straight to the slider, but the bar's own rate is kept, so the next
        // frame puts the slider back at or above its old value.
        bar.SetValue(0f);
        Assert.Equal(0f, slider.Value);
        Host.RunFrames(1);
        Assert.True(slider.Value >= rate);
    }

    [Fact]
    public void SettingOnAnInactiveObjectStartsAndShowsNothing()
    {
        var (slider, bar) = NewBar();
        // A value other than zero, so that a reset by Setting would be noticed.
        slider.Value = 0.6f;
        bar.SceneObject.SetActive(false);
        bar.Setting(null, 0.5f, 1f, null);
        Assert.False(bar.IsRunning);
        Assert.Equal(0.6f, slider.Value);
    }

    [Fact]
    public void TheControllerDrivesTheBarOfASliderAndASliderWithoutOneTakesTheValue()
    {
        var panel = new SceneObject("Panel");
        var controller = panel.AddComponent<UIController>();
        var obj = new SceneObject("Loading");
        obj.AddComponent<RectTransform>();
        obj.Transform.SetParent(panel.Transform, false);
        var slider = obj.AddComponent<Slider>();
        controller.SetLoadingValue(slider, 0.7f);
        Assert.Equal(0.7f, slider.Value);

        // The object has no UILoadingBar until this call adds one; from then on SetLoadingValue
        // sets the bar's target instead of the slider's value.
        controller.InitLoadingBar(slider, 0.8f, 4f, null);
        var bar = obj.GetComponent<UILoadingBar>()!;
        Assert.True(bar.IsRunning);
        controller.SetLoadingValue(slider, 0.5f);
        Assert.Equal(0.5f, bar.TargetValue);
        controller.SetLoadingProgressValue(obj, 0.6f);
        Assert.Equal(0.6f, bar.TargetValue);
        // A null slider must be ignored by both calls; the test passes if neither throws.
        controller.InitLoadingBar(null, 0.8f, 4f, null);
        controller.SetLoadingValue(null, 1f);
    }
}
