/*
 * Plays a model stage's camera fade on the headless renderer and judges it by the pixels that land
 * in the stage's render texture. Each test opens a stage, gives its camera a known clear colour
 * and runs two frames so that a picture exists before the fade begins. After that, single frames
 * are stepped and the texture's centre pixel is read back. One test follows a whole fade with its
 * callback, the other a fade and a refresh made in the same frame.
 */
using Framework.UI;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.UI.Stages;

/// <summary>The camera fade on real pixels of a stage's texture (its camera clears to a green-blue).</summary>
public sealed class ModelStageFadeTests : StageTestBase
{
    private static readonly Color Background = new(0.2f, 0.6f, 0.4f, 1f);

    public ModelStageFadeTests() => PostProcessing.PostFxTestBase.RegisterContentShaders();

    [Fact]
    public void TheFadeStartsBlackBrightensStepByStepAndEndsOnThePictureItself()
    {
        UIModelStage stage = OpenStage();
        stage.GetStageCamera()!.BackgroundColor = Background;
        Host.RunFrames(2);
        (int R, int G, int B, int A) picture = Centre(stage);
        // The counter lives in a Lua global, so the closure passed as the callback and the final
        // query see the same value.
        Lua.DoString("faded = 0");
        var callback = (Brisle.LuaFunction)Lua.DoString("return function() faded = faded + 1 end")[0]!;
        stage.CameraFadeTo(callback, 0.1f, 0.5f);

        var seen = new List<(int R, int G, int B, int A)>();
        // At sixty frames a second the 0.1 s wait and the 0.5 s fade take about 36 frames. Fifty
        // leave room for the end and for a wrongly repeated callback to show up.
        for (int i = 0; i < 50; i++)
        {
            Host.RunFrames(1);
            seen.Add(Centre(stage));
            // Through the effects or not, the camera draws into the stage's texture, never onto the screen.
            Assert.True(stage.Helper!.UsesPostProcessing
                ? stage.GetStageCamera()!.SceneObject.GetComponent<global::Framework.PostProcessing.PostProcessingBehaviour>()!.TargetRT == stage.Helper.Texture
                : stage.GetStageCamera()!.TargetTexture == stage.Helper.Texture, $"frame {i}: the camera is not routed into the texture");
        }
        // Black through the wait (six frames of a tenth of a second), then brighter frame by frame.
        Assert.All(seen.Take(5), p => Assert.True(p.G <= 2, $"{p} during the wait"));
        // Green is compared because it is the background's strongest channel, so its steps are the
        // easiest to see. Equal neighbours are allowed, since the wait and the finished picture
        // both hold still.
        for (int i = 1; i < seen.Count; i++)
            Assert.True(seen[i].G >= seen[i - 1].G, $"frame {i} is darker than frame {i - 1}: {seen[i]} < {seen[i - 1]}");
        // At least one frame must lie clearly between black and the picture, or a jump from one to
        // the other would pass the loop above. With a picture green of 153, that means a value
        // from 31 to 121.
        Assert.Contains(seen, p => p.G > picture.G / 5 && p.G < picture.G * 4 / 5 && p.R < picture.R && p.B < picture.B);
        (int R, int G, int B, int A) last = seen[^1];
        Assert.True(Math.Abs(last.R - picture.R) <= 1 && Math.Abs(last.G - picture.G) <= 1 && Math.Abs(last.B - picture.B) <= 1,
            $"the fade ended on {last}, the picture is {picture}");
        Assert.Equal(1.0, Convert.ToDouble(Lua.DoString("return faded")[0]));
    }

    [Fact]
    public void ARefreshRightAfterTheFadeStartsDrawsTheBlackenedPictureIntoTheTexture()
    {
        UIModelStage stage = OpenStage();
        stage.GetStageCamera()!.BackgroundColor = Background;
        Host.RunFrames(2);
        // A script that starts the fade and refreshes at once, before the stage's own pass of that frame.
        var script = new SceneObject("Script").AddComponent<EveryUpdate>();
        // The action clears itself after its first call. Otherwise each later update would start
        // the fade again.
        script.Run = () =>
        {
            stage.CameraFadeTo(null, 1f, 0.5f);
            stage.Refresh();
            script.Run = null;
        };
        Host.RunFrames(1);
        (int R, int G, int B, int A) p = Centre(stage);
        // The refresh uses up the frame's render, so black here means the fade had taken hold
        // before that render and not one frame later.
        Assert.True(p.R <= 2 && p.G <= 2 && p.B <= 2, $"the refreshed picture is {p}, not black");
        Assert.True(stage.Helper!.UsesPostProcessing);
    }

    private static (int R, int G, int B, int A) Centre(UIModelStage stage)
    {
        var renderer = (HeadlessRenderer)Renderers.Current!;
        RenderTexture texture = stage.Helper!.Texture!;
        byte[] p = renderer.ReadPixels(texture.Create(renderer), out int w, out int h);
        // Four bytes per pixel, row after row: a 384 × 270 texture gives (135 * 384 + 192) * 4 =
        // 208128 as the offset of the centre pixel's red byte.
        int i = ((h / 2) * w + w / 2) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private sealed class EveryUpdate : Component
    {
        public Action? Run;

        protected override void OnUpdate() => Run?.Invoke();
    }
}
