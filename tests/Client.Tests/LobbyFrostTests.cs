using Framework.Render;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;

namespace Gorsel.Client.Tests;

/// <summary>
/// The lobby's frosted side panel, in a real window and on the software renderer: "Frost" opens a panel across the
/// lobby background's right edge whose background is the blurred screen behind it, so the edge that is sharp before
/// is soft inside the panel; the blurred copy freezes half a second later and "Snapshot" takes a new one.
/// </summary>
public sealed class LobbyFrostTests : SampleLobbyWindowTest
{
    // A row through the panel's middle and the lobby background's right edge (at two thirds of the width) in the
    // 1280 x 720 picture; the panel spans x 844-1057 there.
    private const int Row = 340;
    private const int EdgeX = 853;

    [WindowFact]
    public void TheFrostedPanelShowsABlurredCopyOfWhatLiesBehindItInAWindow() =>
        RunLobby("frost test", (host, input, _) => CheckFrost(host, input, snapshot: true));

    // The software renderer blurs slowly: the snapshot's second half second of live blurring is left to the window.
    [Fact]
    public void TheFrostedPanelShowsABlurredCopyOfWhatLiesBehindItHeadless() =>
        RunLobby("frost test", (host, input, _) => CheckFrost(host, input, snapshot: false), headless: true);

    private void CheckFrost(GameHost host, ScriptedInput input, bool snapshot)
    {
        Assert.True(host.RunUntil(() => Log.Any(l => l.Contains("[lua] Stage: the stage is up", StringComparison.Ordinal)), 300),
            "the stage did not come up: " + string.Join("\n", Log));
        host.RunFrames(3);
        int[] before = Blue(host.Device.CaptureFrame(out int width, out _), width);
        int sharp = MaxStep(before, EdgeX - 4, EdgeX + 4);
        Assert.True(sharp >= 30, $"the lobby background's edge is not sharp before the panel opens (step {sharp})");

        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnFrost")!));
        Assert.True(host.RunUntil(() => FindFrosted() is not null, 60), "Frost opened no frosted panel: " + string.Join("\n", Log));
        UnionTextureTriggerUI frosted = FindFrosted()!;
        Camera noBlur = UIFactory.Instance.Camera2DBlur;
        Assert.Contains(noBlur, frosted.cameraSet);
        host.RunFrames(5);
        Assert.False(frosted.setPuased);
        CheckBlurred(host, before, sharp, "while live");

        // Half a second of game time later the copy freezes (no buffer runs any more) and stays on show.
        Assert.True(host.RunUntil(() => frosted.setPuased, 60), "the frosted panel never froze its copy");
        Assert.Equal(0, noBlur.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        host.RunFrames(3);
        CheckBlurred(host, before, sharp, "frozen");
        // The stage behind moves on (its banner scrolls); the frozen copy does not.
        byte[] frozen = host.Device.CaptureFrame(out _, out _);
        host.RunFrames(10);
        byte[] later = host.Device.CaptureFrame(out _, out _);
        for (int y = 140; y < 540; y += 4)
        {
            for (int x = 848; x < 1054; x += 2)
            {
                int at = (y * width + x) * 4;
                Assert.True(frozen[at] == later[at] && frozen[at + 1] == later[at + 1] && frozen[at + 2] == later[at + 2],
                    $"the frozen panel changed at ({x}, {y})");
            }
        }
        if (!snapshot)
        {
            Assert.Empty(Complaints);
            return;
        }

        input.Click(ScreenCentre(frosted.Transform.Find("BtnSnapshot")!));
        Assert.True(host.RunUntil(() => !frosted.setPuased, 30), "Snapshot did not take a new copy");
        Assert.Equal(1, noBlur.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        Assert.True(host.RunUntil(() => frosted.setPuased, 60), "the new copy did not freeze");
        Assert.Empty(Complaints);
    }

    private static UnionTextureTriggerUI? FindFrosted() =>
        Gorsel.Engine.Scene.SceneObject.Find("Panel")?.GetComponent<UnionTextureTriggerUI>() is { IsActiveAndEnabled: true } t ? t : null;

    // Inside the panel the edge is spread out: no step near the sharp one, yet the left side still shows the darker
    // background behind it (a blurred copy, not a flat colour); outside the panel nothing changed.
    private static void CheckBlurred(GameHost host, int[] before, int sharp, string when)
    {
        int[] after = Blue(host.Device.CaptureFrame(out int width, out _), width);
        int soft = MaxStep(after, 848, 900);
        Assert.True(soft * 4 <= sharp, $"{when}: the edge inside the panel steps by {soft} (sharp: {sharp})");
        Assert.True(after[1040] - after[848] >= sharp / 4, $"{when}: the panel shows no gradient from the background ({after[848]}) to the stage ({after[1040]})");
        Assert.True(Math.Abs(after[820] - before[820]) <= 2, $"{when}: the lobby outside the panel changed ({before[820]} to {after[820]})");
    }

    private static int[] Blue(byte[] rgba, int width)
    {
        var row = new int[width];
        for (int x = 0; x < width; x++)
            row[x] = rgba[(Row * width + x) * 4 + 2];
        return row;
    }

    private static int MaxStep(int[] row, int from, int to)
    {
        int max = 0;
        for (int x = from; x < to; x++)
            max = Math.Max(max, Math.Abs(row[x + 1] - row[x]));
        return max;
    }
}
