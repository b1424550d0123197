using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.UI;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's rich-content screen in a real window: the lobby's "Rich" button opens it; the video made at build
/// time plays its colour bars, the frame sequence and the shop's 2D character are drawn, the chat shows its coin
/// icon, and Hit puts a number over the target.
/// </summary>
public sealed class LobbyRichWindowTests : SampleLobbyWindowTest
{
    [WindowFact]
    public void TheRichScreenDrawsItsVideoSequenceCharacterChatAndNumbers() => RunLobby("rich test", (host, input, _) =>
    {
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnRich")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the Rich button opened nothing: " + string.Join("\n", Log));
        UIController screen = Panel(2)!;
        var video = (UIVideoPlayer)screen.GetComByType(typeof(UIVideoPlayer), "Video")!;
        // The decoder works in real time beside the frame loop: give it a few seconds of frames.
        Assert.True(host.RunUntil(() => video.CurState == UIVideoPlayer.State.Playing && video.Player!.FrameCount > 3, 1200),
            "the video did not play: " + video.Player?.Error + "\n" + string.Join("\n", Log));
        host.RunFrames(3);

        // Colour bars: the upper part of the picture shows at least five different colours from left to right.
        Transform picture = screen.GetParaChild("Video/Screen")!;
        var bars = new HashSet<(int, int, int)>();
        for (int i = 0; i < 7; i++)
        {
            var (r, g, b) = Pixel(host, Along(picture, (i + 0.5f) / 7f, 0.7f));
            bars.Add((r / 64, g / 64, b / 64));
        }
        Assert.True(bars.Count >= 5, "colours across the video: " + string.Join(" ", bars));

        // The frame sequence is ffmpeg's test picture: not the black of its empty image.
        Transform sequence = screen.GetParaChild("Sequence")!;
        int lit = 0;
        for (int i = 0; i < 5; i++)
        {
            var (r, g, b) = Pixel(host, Along(sequence, 0.1f + 0.2f * i, 0.5f));
            if (r + g + b > 120)
                lit++;
        }
        Assert.True(lit >= 3, "the frame sequence is dark");

        // The shop's 2D character: its face colour where the head is.
        var character = screen.GetParaChild("Shop/Live")!.SceneObject.GetComponentInChildren<Framework.Live.LiveRenderController>();
        Assert.NotNull(character);
        Transform head = character!.Transform.Find("Head")!;
        AssertNear((250, 210, 180), Pixel(host, Along(head, 0.5f, 0.3f)), "the character's face");

        // The chat's coin icon sits on the first line: some of its yellow is drawn there.
        Transform line = screen.GetParaChild("Chat/Line1")!;
        bool coin = false;
        for (int i = 0; i < 60 && !coin; i++)
        {
            for (int j = 0; j < 3 && !coin; j++)
            {
                var (r, g, b) = Pixel(host, Along(line, i / 60f, 0.35f + 0.15f * j));
                coin = r > 200 && g > 150 && b < 90;
            }
        }
        Assert.True(coin, "no coin icon on the first chat line");

        // Three comments start at once from the right, on rows of their own.
        var bullets = (BulletScreen)screen.GetCom(30, "Bullets")!;
        Assert.Equal(3, bullets.ShowingBullets.Count);

        // Hit: a number over the target, under the screen's number layer.
        input.Click(ScreenCentre(screen.GetParaChild("BtnHit")!));
        host.RunFrames(10);
        var number = screen.GetParaChild("Hits")!.SceneObject.GetComponentInChildren<UIBattleNum>();
        Assert.NotNull(number);
        Assert.Equal("137", number!.numText!.Value);

        // Notice and "+2500 coins": a notice rises, coins fly from the button towards the counter.
        input.Click(ScreenCentre(screen.GetParaChild("BtnNotice")!));
        host.RunFrames(5);
        input.Click(ScreenCentre(screen.GetParaChild("BtnCoins")!));
        host.RunFrames(20);
        var notices = (MsgMovePool)screen.GetCom(19, "Notices")!;
        Assert.Equal(SampleGame.Text(SampleGame.FirstLanguage, 1066, 1), notices.SceneObject.GetComponentInChildren<MsgMoveCell>()!.txt!.Value);
        var cells = new List<FlyIconCell>();
        screen.GetParaChild("CoinFly")!.SceneObject.GetComponentsInChildren(false, cells);
        Assert.True(cells.Count >= 2, "coins in flight: " + cells.Count);
        Assert.Empty(Complaints);
    });

    // A comment sent once the screen is up enters at the right edge and crosses the screen on its row: its text
    // stands inside the window, lit, a second later.
    [Fact]
    public void ACommentSentAfterTheScreenOpensCrossesTheScreen() => RunLobby("bullet test", (host, input, _) =>
    {
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnRich")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the Rich button opened nothing: " + string.Join("\n", Log));
        host.RunFrames(10);
        UIController screen = Panel(2)!;
        var bullets = (BulletScreen)screen.GetCom(30, "Bullets")!;
        input.Click(ScreenCentre(screen.GetParaChild("BtnSend")!));
        host.RunFrames(60);
        Bullet sent = bullets.ShowingBullets.Single(b => b.mEmojiText.Value.StartsWith(SampleGame.Text(SampleGame.FirstLanguage, 1060, 4), StringComparison.Ordinal));

        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        Vector2 left = Along(sent.mEmojiText.Transform, 0f, 0.5f), right = Along(sent.mEmojiText.Transform, 1f, 0.5f);
        Assert.True(left.X > 0 && left.X < w && left.Y > 0 && left.Y < h, $"the comment's left end is at {left}, off the {w} x {h} screen");
        int lit = 0;
        for (int x = (int)left.X; x < Math.Min(w, (int)right.X); x++)
        {
            int i = ((h - 1 - (int)left.Y) * w + x) * 4;
            if (px[i] > 200 && px[i + 1] > 200 && px[i + 2] > 200)
                lit++;
        }
        Assert.True(lit > 3, $"no white text along the comment's row at y {left.Y}");
        Assert.Empty(Complaints);
    }, headless: true);

    private static Vector2 Along(Transform t, float fx, float fy)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        Vector3 p = corners[0] + (corners[2] - corners[0]) * new Vector3(fx, fy, 0f);
        return RectTransformUtility.WorldToScreenPoint(UIFactory.Instance.Camera2D, p);
    }

    private static (int R, int G, int B) Pixel(GameHost host, Vector2 at)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        int i = ((h - 1 - (int)at.Y) * w + (int)at.X) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static void AssertNear((int R, int G, int B) want, (int R, int G, int B) got, string what) =>
        Assert.True(Math.Abs(want.R - got.R) <= 24 && Math.Abs(want.G - got.G) <= 24 && Math.Abs(want.B - got.B) <= 24, $"{what}: {got}, expected about {want}");
}
