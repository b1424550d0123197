/*
 * Drives UIAni, which plays clips of a ClipAnimation on the same object and reports cues, ends and
 * interruptions through listeners. Make builds the pair on the shared _obj and writes each report
 * into _events, so a test compares that list after running frames.
 */
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIAniTests : AppTestBase
{
    private readonly SceneObject _obj;
    private readonly List<string> _events = new();

    public UIAniTests() => _obj = new SceneObject("Panel");

    private UIAni Make(params string[] clips)
    {
        var anim = _obj.AddComponent<ClipAnimation>();
        anim.PlayAutomatically = false;
        // Each clip carries a cue at 0.25 and its end event at 0.5; the end event calls
        // UIAni.OnFinishAniEndCallback by name with the clip's name.
        foreach (string name in clips)
            anim.AddClip(new AnimationClip(name).AddEvent(0.5f, "OnFinishAniEndCallback", name).AddEvent(0.25f, "OnAnimateCue", name + "-cue"));
        UIAni ani = _obj.AddComponent<UIAni>();
        ani.onFinish.AddListener(n => _events.Add("finish:" + n));
        ani.onInterrupt.AddListener(n => _events.Add("interrupt:" + n));
        ani.onCue.AddListener(n => _events.Add("cue:" + n));
        return ani;
    }

    [Fact]
    public void ClipNamesAreListedInTheAnimationsOrder()
        => Assert.Equal(["InFade", "Idle", "OutFade", "InPop"], Make("InFade", "Idle", "OutFade", "InPop").AniNameList);

    [Fact]
    public void TheEndIsReportedOneFrameAfterTheClipsEndEvent()
    {
        UIAni ani = Make("Shake");
        ani.StartAni("Shake", false);
        // The run stops as soon as the clip no longer plays, with 120 frames as the limit, so the
        // list shows the moment before the end is reported.
        Assert.True(Host.RunUntil(() => !ani.Animation!.IsPlaying, 120));
        Assert.Equal(["cue:Shake-cue"], _events);
        Host.RunFrame();
        Assert.Equal(["cue:Shake-cue", "finish:Shake"], _events);
    }

    [Fact]
    public void AClipAskedForWhileInactivePlaysOnActivation()
    {
        UIAni ani = Make("Shake");
        _obj.SetActive(false);
        // The request is kept while the object is inactive and takes effect when SetActive(true)
        // runs, with no frame in between.
        ani.StartAni("Shake", false);
        Assert.False(ani.Animation!.IsPlayingClip("Shake"));
        _obj.SetActive(true);
        Assert.True(ani.Animation.IsPlayingClip("Shake"));
    }

    [Fact]
    public void DeactivatingDuringAClipInterruptsItWithoutAnEnd()
    {
        UIAni ani = Make("InOpen");
        ani.StartAni("InOpen", true);
        // Five frames stop short of the cue at 0.25, so the interruption is the sole event; the 60
        // frames afterwards give a stray end time to appear.
        Host.RunFrames(5);
        _obj.SetActive(false);
        Host.RunFrames(60);
        Assert.Equal(["interrupt:InOpen"], _events);
    }

    [Fact]
    public void StartingAnotherClipDropsAPendingEnd()
    {
        UIAni ani = Make("A", "B");
        // Calling the end callback by hand leaves an end for "A" waiting for the next frame, which
        // starting "B" must cancel.
        ani.OnFinishAniEndCallback("A");
        ani.StartAni("B", false);
        Host.RunFrames(2);
        Assert.DoesNotContain("finish:A", _events);
    }

    [Fact]
    public void StartingAPlayingClipRestartsIt()
    {
        UIAni ani = Make("Shake");
        ani.StartAni("Shake", false);
        Host.RunFrames(20);
        // The clip must still be running here, with some time gone by, or the comparison after the
        // restart would prove nothing.
        float before = ani.Animation!["Shake"]!.Time;
        ani.StartAni("Shake", false);
        Assert.True(ani.Animation["Shake"]!.Time < before);
        Assert.True(ani.Animation.IsPlayingClip("Shake"));
    }

    [Fact]
    public void UnknownNamesPlayNothing()
    {
        UIAni ani = Make("A");
        ani.StartAni("Nope", false);
        ani.StartAniLoop("Nope");
        Assert.False(ani.Animation!.IsPlaying);
    }
}
