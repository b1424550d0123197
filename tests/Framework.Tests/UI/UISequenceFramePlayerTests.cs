/*
 * Plays a numbered image sequence through UISequenceFramePlayer and checks its timing, its single
 * end callback and the release of its frames. The constructor commits a package of 33 textures,
 * which SetImages needs in place before it can load them. The scope owns that package and also
 * steps the engine frames, and Dispose tears it down after the test.
 */
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.UI;

public sealed class UISequenceFramePlayerTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public UISequenceFramePlayerTests()
    {
        var package = new PackageFixture(_scope);
        for (int i = 0; i < 34; i++)
        {
            if (i == 5)
                continue; // a missing frame is skipped
            string name = $"hero{i}.png";
            package.AddBundle($"ui/guires/noalpha/heroframesequence/hero/{name}.k", w => PackageFixture.Texture(w, name));
        }
        package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void FramesFollowTheFrameRateTheFirstStayingTwoStepsAndTheEndComesOnce()
    {
        var go = new SceneObject("Seq");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<RawImage>();
        var player = go.AddComponent<UISequenceFramePlayer>();
        int ends = 0;
        player.Ended = () => ends++;
        player.SetImages("hero", 34, null);
        Assert.Equal(33, player.FrameCount);

        player.Play();
        var shown = new List<(float Time, Texture? Texture)>();
        // Starting at 0 makes the first nonzero CurFrame count as a change, so the opening image
        // is recorded along with the 32 that follow.
        int last = 0;
        for (int f = 0; f < 60 * 5 && player.IsPlaying; f++)
        {
            _scope.RunFrame();
            if (player.CurFrame != last)
            {
                last = player.CurFrame;
                shown.Add((Time.UnscaledTime, image.Texture));
            }
        }
        Assert.Equal(33, shown.Count);
        Assert.Equal(1, ends);
        float start = shown[0].Time;
        // For k = 1 the window is 0.199 to 0.24 s after the first image, which proves its two
        // steps of 0.1 s; each later image adds one step.
        for (int k = 1; k < shown.Count; k++)
            Assert.InRange(shown[k].Time - start, (k + 1) * 0.1f - 0.001f, (k + 1) * 0.1f + 0.04f);
        Assert.Equal(33, shown.Select(s => s.Texture).Distinct().Count());

        player.ReleaseResources();
        Assert.Equal(0, player.FrameCount);
    }
}
