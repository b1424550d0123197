using System.Numerics;
using Framework.Entity;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.UI;

namespace Gorsel.Client.Tests;

/// <summary>
/// The lobby's Preview window in a real window: the hero's stage shows inside its image and turns when dragged,
/// Next changes the outfit, the draw box opens when slid across, Clip plays a real-time stage into the third image,
/// and a hidden window's stages stop drawing.
/// </summary>
public sealed class PreviewWindowTests : SampleLobbyWindowTest
{
    // The stages' backgrounds and the window's (bytes of the templates' colours).
    private static readonly (int R, int G, int B) HeroBackground = (33, 41, 61);
    private static readonly (int R, int G, int B) ClipBackground = (26, 56, 51);
    private static readonly (int R, int G, int B) WindowBackground = (20, 23, 31);
    private static readonly (int R, int G, int B) BoxBackground = (51, 31, 56);

    [WindowFact]
    public void ThePreviewStagesDrawIntoTheirImagesInAWindow() => RunLobby("preview test", Check);

    [Fact]
    public void ThePreviewStagesDrawIntoTheirImagesHeadless() => RunLobby("preview test", Check, headless: true);

    private void Check(GameHost host, ScriptedInput input, SceneObject steward)
    {
        int modelsBefore = ModelFactory.ModelDict.Count;
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnPreview")!));
        // The window loads what it builds before it shows, while the lobby's frames go on.
        Assert.True(host.RunUntil(() => Logged("preview: loading"), 30), string.Join("\n", Log));
        Assert.Null(Panel(2));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the Preview button opened nothing: " + string.Join("\n", Log));
        UIController window = Panel(2)!;
        // The hero's stage fades in from black through its camera's colour tint: darker first, brighter frame by
        // frame, ending on the stage's own picture.
        Transform heroImage = window.GetParaChild("HeroImage")!;
        var fade = new List<(int R, int G, int B)>();
        for (int f = 0; f < 45; f++)
        {
            host.RunFrames(1);
            byte[] shot = host.Device.CaptureFrame(out int w, out int h);
            (Vector2 c, float halfWidth) = ScreenSpan(heroImage);
            fade.Add(Pixel(shot, w, h, c + new Vector2(-halfWidth + 12, 0)));
        }
        Assert.True(fade[0].B < HeroBackground.B / 3, $"the fade starts at {fade[0]}, not near black");
        for (int f = 1; f < fade.Count; f++)
            Assert.True(fade[f].B + 1 >= fade[f - 1].B, $"frame {f} of the fade is darker than the one before: {fade[f]} < {fade[f - 1]}");
        Assert.Contains(fade, p => p.B > HeroBackground.B / 3 && p.B < HeroBackground.B * 4 / 5);
        AssertNear(HeroBackground, fade[^1], "the end of the fade");
        Assert.True(host.RunUntil(() => Logged("preview: box ready") && Logged("preview: outfit 1"), 240),
            string.Join("\n", Log));
        UIModelStage hero = Stage("Stage_HeroStage");
        Assert.Single(hero.Models);

        // The hero's stage fills its image: its background at the edge, the coloured hero in the middle.
        byte[] frame = host.Device.CaptureFrame(out int width, out int height);
        (Vector2 centre, float half) = ScreenSpan(heroImage);
        AssertNear(HeroBackground, Pixel(frame, width, height, centre + new Vector2(-half + 12, 0)), "the hero stage's background");
        AssertNear(WindowBackground, Pixel(frame, width, height, centre + new Vector2(-half - 12, 0)), "the window beside the image");
        Assert.Contains(Column(frame, width, height, centre), p => Distance(p, HeroBackground) > 40);

        // The draw box stands in its image: the box's own pixels, not only its stage's background (the box's
        // model parts must be on the stage camera's layer).
        (Vector2 boxMiddle, float boxHalfWidth) = ScreenSpan(window.GetParaChild("BoxImage")!);
        AssertNear(BoxBackground, Pixel(frame, width, height, boxMiddle + new Vector2(-boxHalfWidth + 6, 0)), "the box stage's background");
        Assert.Contains(Inside(frame, width, height, boxMiddle, boxHalfWidth), p => Distance(p, BoxBackground) > 40);

        // Dragging across the image turns the hero about the vertical.
        SceneObject model = hero.Models.Values.Single();
        float yaw = Euler.FromQuaternion(model.Transform.Rotation).Y;
        Drag(host, input, centre, new Vector2(200, 0));
        Assert.True(MathF.Abs(Euler.FromQuaternion(model.Transform.Rotation).Y - yaw) > 5f, "the drag did not turn the hero");

        // Next: the other outfit, the first released.
        int first = hero.Models.Keys.Single();
        input.Click(ScreenCentre(window.GetParaChild("BtnNext")!));
        Assert.True(host.RunUntil(() => Logged("preview: outfit 2"), 120), string.Join("\n", Log));
        Assert.Null(ModelFactory.GetModelObject(first));
        Assert.NotNull(hero.Models.Values.Single().Transform.Find("Hair2"));

        // Sliding across the box's image opens it.
        (Vector2 boxCentre, float boxHalf) = ScreenSpan(window.GetParaChild("BoxImage")!);
        Drag(host, input, boxCentre - new Vector2(boxHalf * 0.8f, 0), new Vector2(boxHalf * 1.6f, 0));
        Assert.True(host.RunUntil(() => Logged("preview: box opened"), 60), string.Join("\n", Log));

        // Clip: the real-time stage draws into the third image until its timeline ends.
        input.Click(ScreenCentre(window.GetParaChild("BtnClip")!));
        Assert.True(host.RunUntil(() => Logged("preview: clip started"), 60));
        Transform clipImage = window.GetParaChild("ClipImage")!;
        var player = clipImage.SceneObject.GetComponent<UIRealtimeStagePlayer>()!;
        Assert.True(host.RunUntil(() => player.NowPrefab is not null, 60), string.Join("\n", Log));
        host.RunFrames(5);
        frame = host.Device.CaptureFrame(out width, out height);
        (Vector2 clipCentre, float clipHalf) = ScreenSpan(clipImage);
        AssertNear(ClipBackground, Pixel(frame, width, height, clipCentre + new Vector2(-clipHalf + 12, 0)), "the clip's background");
        Assert.Contains(Inside(frame, width, height, clipCentre, clipHalf), p => Distance(p, ClipBackground) > 40);
        Assert.True(host.RunUntil(() => Logged("preview: clip ended"), 240), string.Join("\n", Log));

        // A hidden window's stage draws nothing and keeps its texture.
        int renders = 0;
        hero.Helper!.Rendered = _ => renders++;
        var texture = hero.Helper.Texture;
        UIFactory.Instance.SetUIHide(2, true);
        host.RunFrames(5);
        Assert.Equal(0, renders);
        Assert.Same(texture, hero.Helper.Texture);
        UIFactory.Instance.SetUIHide(2, false);
        host.RunFrames(2);
        Assert.True(renders > 0);

        input.Click(ScreenCentre(window.GetParaChild("BtnClose")!));
        Assert.True(host.RunUntil(() => Logged("preview: hero stage gone"), 60), string.Join("\n", Log));
        host.RunFrames(2);
        Assert.Equal(modelsBefore, ModelFactory.ModelDict.Count);
        Assert.Empty(Complaints);
    }

    private bool Logged(string text) => Log.Any(l => l.Contains(text, StringComparison.Ordinal));

    private static UIModelStage Stage(string name) =>
        UIFactory.Instance.UIRootModel.Find(name)!.SceneObject.GetComponent<UIModelStage>()!;

    private static void Drag(GameHost host, ScriptedInput input, Vector2 from, Vector2 by)
    {
        input.MoveMouse(from);
        host.RunFrames(1);
        input.PressMouse();
        host.RunFrames(1);
        for (int k = 1; k <= 10; k++)
        {
            input.MoveMouse(from + by * (k / 10f));
            host.RunFrames(1);
        }
        input.ReleaseMouse();
        host.RunFrames(2);
    }

    // Screen points count from the bottom; captured rows from the top.
    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int height, Vector2 screen)
    {
        int x = (int)screen.X, y = height - 1 - (int)screen.Y;
        int at = (y * width + x) * 4;
        return (rgba[at], rgba[at + 1], rgba[at + 2]);
    }

    private static List<(int R, int G, int B)> Column(byte[] rgba, int width, int height, Vector2 centre)
    {
        var column = new List<(int, int, int)>();
        for (int dy = -200; dy <= 200; dy += 4)
            column.Add(Pixel(rgba, width, height, centre + new Vector2(0, dy)));
        return column;
    }

    // A grid of pixels inside a square image of that centre and half width (the stage images are square).
    private static List<(int R, int G, int B)> Inside(byte[] rgba, int width, int height, Vector2 centre, float half)
    {
        var inside = new List<(int, int, int)>();
        float step = half / 8f;
        for (float dy = -half * 0.9f; dy <= half * 0.9f; dy += step)
        {
            for (float dx = -half * 0.9f; dx <= half * 0.9f; dx += step)
                inside.Add(Pixel(rgba, width, height, centre + new Vector2(dx, dy)));
        }
        return inside;
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4,
            $"{what} is {actual}, expected {expected}");
}
