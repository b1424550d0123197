using System.Numerics;
using System.Text.RegularExpressions;
using Framework.Lua;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Client.Tests;

/// <summary>
/// The window guide of content/README.md as a developer follows it: its example files (each code block whose first
/// line names a "content/..." file) go into a copy of the sample, which builds; the lobby opens the example window,
/// whose panel is drawn in its colour, and a press of its button changes its label.
/// </summary>
public sealed class WindowGuideTests : SampleLobbyWindowTest
{
    private static readonly Regex Example = new(@"```\w*\n(?://|--) (content/[^\n]+)\n(.*?)```", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    [Fact]
    public void TheGuidesExampleWindowBuildsOpensAndAnswersItsButton()
    {
        string sample = SampleGame.Content();
        MatchCollection files = Example.Matches(File.ReadAllText(Path.Combine(sample, "README.md")));
        Assert.Equal(["content/ui/guide/guidewindow.prefab", "content/lua/ui/GuideWindow.lua"], files.Select(m => m.Groups[1].Value));
        string content = Path.Combine(Root, "content");
        CopyFolder(sample, content);
        foreach (Match file in files)
        {
            string path = Path.Combine(content, file.Groups[1].Value["content/".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file.Groups[2].Value);
        }
        Content = content;

        RunLobby("window guide", (host, input, _) =>
        {
            int id = Convert.ToInt32(LuaModule.Instance.MainState!.DoString("return require('ui.GuideWindow').Open()", "guide")[0]);
            Assert.True(host.RunUntil(() => Panel(id) is not null, 60), "the guide's window did not open: " + string.Join("\n", Log));
            host.RunFrames(2);
            UIController window = Panel(id)!;
            var label = (Text)window.GetCom(1, "Panel/Label")!;
            Assert.Equal("Press the button", label.Value);
            // The panel's colour beside its label, over the lobby.
            var (r, g, b) = Pixel(host, ScreenCentre(window.GetParaChild("Panel")!) + new Vector2(-200, 0));
            Assert.True(Math.Abs(r - 38) <= 20 && Math.Abs(g - 77) <= 20 && Math.Abs(b - 204) <= 20, $"the panel is drawn as ({r}, {g}, {b})");

            input.Click(ScreenCentre(window.GetParaChild("Panel/BtnHello")!));
            Assert.True(host.RunUntil(() => label.Value == "Hello!", 30), "the button did not change the label: " + label.Value);

            UIUtils.DestroyUI(id);
            host.RunFrames(2);
            Assert.Null(UIFactory.Instance.GetUI(id));
            Assert.Empty(Complaints);
        }, headless: true);
    }

    private static (int R, int G, int B) Pixel(GameHost host, Vector2 at)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        int i = ((h - 1 - (int)at.Y) * w + (int)at.X) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
