using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// The lobby's Preview window opened and closed in a loop, headless at 1280 × 720: its stages' textures are sized
/// from their laid-out images (never beyond the screen, even on the first frame), and the temporary textures they
/// and the post-processing took go away once unused, so the loop ends where the lobby started.
/// </summary>
public sealed class PreviewMemoryTests : SampleLobbyWindowTest
{
    private const long MiB = 1 << 20;

    [Fact]
    public void OpeningAndClosingPreviewTwentyTimesKeepsTemporaryTexturesBoundedAndGivesThemBack() =>
        RunLobby("preview memory", Check, headless: true);

    private void Check(GameHost host, ScriptedInput input, SceneObject steward)
    {
        host.RunFrames(RenderTexture.PoolFramesKept + 2);
        long lobby = RenderTexture.TemporaryBytes;
        long peak = 0;
        int widest = 0, tallest = 0;
        var helpers = new List<UIModelStageHelper>();
        void Sample()
        {
            peak = Math.Max(peak, RenderTexture.TemporaryBytes);
            UIFactory.Instance.UIRootModel.SceneObject.GetComponentsInChildren(true, helpers);
            foreach (UIModelStageHelper helper in helpers)
            {
                if (helper.Texture is { } t)
                    (widest, tallest) = (Math.Max(widest, t.Width), Math.Max(tallest, t.Height));
            }
        }

        for (int round = 0; round < 20; round++)
        {
            // The lobby takes clicks again once it is shown and its buttons' guard has passed: click until it opens.
            int waited = 0;
            Assert.True(host.RunUntil(() =>
            {
                if (waited++ % 8 == 0)
                    input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnPreview")!));
                Sample();
                return Preview() is not null;
            }, 160), "round " + round + ": " + string.Join("\n", Log));
            host.RunFrames(2);
            Sample();
            input.Click(ScreenCentre(Preview()!.GetParaChild("BtnClose")!));
            Assert.True(host.RunUntil(() => { Sample(); return Logged("preview: hero stage gone", round + 1); }, 60), string.Join("\n", Log));
        }
        host.RunFrames(RenderTexture.PoolFramesKept + 2);

        Assert.True(widest <= 1280 && tallest <= 720, $"a stage drew into a {widest} × {tallest} texture on a 1280 × 720 screen");
        Assert.True(peak - lobby < 64 * MiB, $"temporary textures peaked at {peak / MiB} MiB over the lobby's {lobby / MiB} MiB");
        Assert.True(RenderTexture.TemporaryBytes - lobby < 4 * MiB,
            $"after 20 rounds temporary textures hold {RenderTexture.TemporaryBytes / MiB} MiB, the lobby {lobby / MiB} MiB");
        Assert.True(RenderTexture.PooledBytes <= RenderTexture.PoolByteLimit);
        Assert.Empty(Complaints);
    }

    // Panel ids grow with every window and stage: the Preview window is the open panel with the hero's image.
    private static UIController? Preview()
    {
        for (int id = 2; id < 400; id++)
        {
            if (Panel(id) is { } c && c.GetParaChild("HeroImage") is not null)
                return c;
        }
        return null;
    }

    private bool Logged(string text, int times) => Log.Count(l => l.Contains(text, StringComparison.Ordinal)) >= times;
}
