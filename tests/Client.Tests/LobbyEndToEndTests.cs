using System.Numerics;
using Framework;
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
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample game in a real window: the lobby opens from "Game.OnGameStart", a click on its button
/// (through the scripted input) opens the shop window, the back key closes it, and the game stops once.
/// </summary>
public sealed class LobbyEndToEndTests : SampleLobbyWindowTest
{
    // The shop panel's colour in its template.
    private static readonly Color ShopGreen = new(0.1f, 0.8f, 0.3f);

    [WindowFact]
    public void TheLobbyButtonOpensTheShopAndTheBackKeyClosesIt() => RunLobby("lobby test", Play);

    private void Play(GameHost host, ScriptedInput input, SceneObject steward)
    {
        Assert.False(IsShopGreen(host, out string before), "the shop shows before the click: " + before);

        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnOpen")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the click opened no window: " + string.Join("\n", Log));
        host.RunFrames(3);
        Assert.True(IsShopGreen(host, out string shown), "the shop window is not on screen: " + shown);

        input.TapKey(Key.Escape);
        Assert.True(host.RunUntil(() => UIFactory.Instance.GetUI(2) is null, 120), "the back key did not close the shop");
        host.RunFrames(3);
        Assert.False(IsShopGreen(host, out string after), "the shop still shows after the back key: " + after);
        Assert.NotNull(Panel(1));

        // The language button moves to the next language and rebuilds the lobby in it.
        Assert.Equal("Gorsel 大廳", Title(Panel(1)!));
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnLanguage")!));
        Assert.True(host.RunUntil(() => Panel(3) is not null, 120), "the language button rebuilt no lobby");
        Assert.Equal("chs", Framework.Localization.LocalizationManager.Instance.currentLanguage);
        Assert.Equal("Gorsel 大厅", Title(Panel(3)!));

        // The quality button steps to the next level and shows it.
        Assert.Equal(SampleGame.Text("chs", 1009, 3), Label(Panel(3)!, "BtnQuality/Label"));
        input.Click(ScreenCentre(Panel(3)!.GetParaChild("BtnQuality")!));
        Assert.True(host.RunUntil(() => Framework.Settings.GameQualitySettings.QualityLevel == 4, 120), "the quality button changed no level");
        Assert.Equal(SampleGame.Text("chs", 1009, 4), Label(Panel(3)!, "BtnQuality/Label"));

        steward.GetComponent<Steward>()!.StopGame();
        steward.GetComponent<Steward>()!.StopGame();
        host.RunUntil(() => false, 120);
        Assert.Single(Log, l => l.Contains("Game.OnGameStop", StringComparison.Ordinal));
        Assert.Empty(Complaints);
    }

    private static string Title(UIController lobby) => Label(lobby, "Title");

    private static string Label(UIController lobby, string path) => ((Gorsel.Engine.UI.Graphics.Text)lobby.GetCom(1, path)!).Value;


    private static bool IsShopGreen(GameHost host, out string pixel)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        int at = (h / 2 * w + w / 2) * 4;
        (byte r, byte g, byte b, _) = ShopGreen.ToBytes();
        pixel = $"{px[at]},{px[at + 1]},{px[at + 2]}";
        return Math.Abs(px[at] - r) <= 6 && Math.Abs(px[at + 1] - g) <= 6 && Math.Abs(px[at + 2] - b) <= 6;
    }
}
