/*
 * Sends the messages a clip's events would send and checks what they do to a progress bar, then
 * checks when a glitch effect writes its start time. Messages go to the panel carrying UIAni, with
 * one string holding a child name and a value; the bar sits on a descendant of that child. Frames
 * are run between messages so that timed runs can advance.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI;

public sealed class ProgressClipEventTests : UITestBase
{
    [Fact]
    public void ClipEventsDriveTheProgressBarBelowTheNamedChild()
    {
        var panel = new SceneObject("Panel");
        var anim = panel.AddComponent<ClipAnimation>();
        anim.PlayAutomatically = false;
        panel.AddComponent<UIAni>();
        var holder = new SceneObject("Bar");
        holder.Transform.SetParent(panel.Transform, false);
        var inner = new SceneObject("Fill");
        inner.AddComponent<RectTransform>().SetParent(holder.Transform, false);
        inner.AddComponent<Image>();
        var bar = inner.AddComponent<UIProgressBar>();
        bar.SetProgress(0.7f);

        panel.SendMessage("StartZeroToOne", "Bar");
        // A missing duration and an unknown child both leave the bar untouched at 0.7.
        panel.SendMessage("StartZeroToOne", "Missing,0.5");
        Host.RunFrames(5);
        Assert.Equal(0.7f, bar.Progress);

        panel.SendMessage("StartZeroToOne", "Bar,0.5");
        // 15 frames are about half of the 0.5 s run, so progress is near 0.5; 30 more take it past
        // the end, where it stays at exactly 1.
        Host.RunFrames(15);
        Assert.InRange(bar.Progress, 0.4f, 0.6f);
        Host.RunFrames(30);
        Assert.Equal(1f, bar.Progress);

        panel.SendMessage("SetVertical", "Bar,1");
        panel.SendMessage("SetReverse", "Bar,2");
        panel.SendMessage("SetSymmetry", "Bar,0");
        Assert.True(bar.IsVertical && bar.IsReverse && !bar.IsSymmetry);
        Assert.True(bar.RelativeImage!.Material.IsKeywordEnabled(UIProgressBar.VerticalKeyword));
        panel.SendMessage("StartOneToZero", "Bar,0.5");
        Host.RunFrames(45);
        Assert.Equal(0f, bar.Progress);
    }

    [Fact]
    public void AGlitchClockRestartsOnlyFromTheSecondEnable()
    {
        var obj = new SceneObject("Glitch");
        obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        var material = new Material(UIShaders.Find(UIShaderLibrary.ProgressBarName));
        image.Material = material;
        var glitch = obj.AddComponent<UIGlitchMate>();
        Assert.Null(glitch.Material);
        Host.RunFrames(30);
        Assert.Same(material, glitch.Material);
        // The first enable leaves _BeginTime at 0, on the very material assigned to the image, not
        // a copy.
        Assert.Equal(0f, material.GetFloat("_BeginTime"));
        obj.SetActive(false);
        obj.SetActive(true);
        // Re-enabling writes the time immediately, without another frame; the 30 frames run before
        // it put the value above 0.4.
        Assert.True(material.GetFloat("_BeginTime") > 0.4f);
    }
}
