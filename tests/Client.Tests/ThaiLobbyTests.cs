using System.Numerics;
using Framework;
using Framework.Localization;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample game in Thai in a real window: the lobby shows its Thai texts, and the shop's notice is broken
/// at words (with the dictionary the build made from the system's word list) into lines inside its box.
/// </summary>
public sealed class ThaiLobbyTests : SampleLobbyWindowTest
{
    private static readonly Color ShopGreen = new(0.1f, 0.8f, 0.3f);

    [WindowFact]
    public void TheShopNoticeWrapsAtThaiWordsInsideItsBox() => RunLobby("thai lobby test", (host, input, steward) =>
    {
        Assert.Equal("ล็อบบี้ Gorsel", ((Text)Panel(1)!.GetCom(1, "Title")!).Value);
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnOpen")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the click opened no window: " + string.Join("\n", Log));
        host.RunFrames(3);

        var notice = (Text)Panel(2)!.GetCom(1, "Notice")!;
        string table = LocalizationManager.Instance.GetTransStr(1008)!;
        // Only spaces were added, and some were.
        Assert.Equal(table.Replace(" ", ""), notice.Value.Replace(" ", ""));
        Assert.True(notice.Value.Length > table.Length, "no line break was inserted: " + notice.Value);
        var gen = notice.CachedTextGenerator;
        Assert.True(gen.LineCount >= 3, $"{gen.LineCount} lines");
        for (int i = 0; i < gen.LineCount; i++)
            Assert.InRange(gen.GetLine(i).Width, 1f, notice.RectTransform.Rect.Width);

        // Between the box's right edge and the panel's the shop stays green: no ink left the box.
        Span<Vector3> corners = stackalloc Vector3[4];
        notice.RectTransform.GetWorldCorners(corners);
        Vector2 lowerLeft = RectTransformUtility.WorldToScreenPoint(UIFactory.Instance.Camera2D, corners[0]);
        Vector2 upperRight = RectTransformUtility.WorldToScreenPoint(UIFactory.Instance.Camera2D, corners[2]);
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        (byte r, byte g, byte b, _) = ShopGreen.ToBytes();
        int inked = 0;
        for (int x = (int)upperRight.X + 2; x < (int)upperRight.X + 20; x++)
        {
            for (int y = (int)lowerLeft.Y; y < (int)upperRight.Y; y++)
            {
                int at = ((h - 1 - y) * w + x) * 4;
                if (Math.Abs(px[at] - r) > 10 || Math.Abs(px[at + 1] - g) > 10 || Math.Abs(px[at + 2] - b) > 10)
                    inked++;
            }
        }
        Assert.Equal(0, inked);

        steward.GetComponent<Steward>()!.StopGame();
        host.RunUntil(() => false, 60);
        Assert.Empty(Complaints);
    }, prepared: () => Preferences.SetString(LocalizationManager.kCurrentLanguageKey, "th"));
}
