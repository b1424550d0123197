using Framework.CameraSystem;
using Framework.PostProcessing;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;

namespace Gorsel.Client.Tests;

/// <summary>
/// The lobby's image-effect buttons over the 3D stage in a real window: "Tint" fades a warm tint in and out
/// of the sky, "Bloom" switches bloom, "Blur" fades a radial blur in and out, "Profile" steps through the
/// scene's profiles, the second ("Warm") grading the sky warmer.
/// </summary>
public sealed class LobbyEffectsWindowTests : SampleLobbyWindowTest
{
    // Longer than any of the lobby buttons' click cool-downs.
    private const float CoolDown = 0.7f;

    private float _lastClick = float.NegativeInfinity;

    private static (int R, int G, int B) Sky(GameHost host)
    {
        byte[] frame = host.Device.CaptureFrame(out int width, out _);
        int at = (20 * width + width - 20) * 4;
        return (frame[at], frame[at + 1], frame[at + 2]);
    }

    // Clicks a lobby button once the game clock is past the last click's cool-down, and waits for its log line.
    private void Click(GameHost host, ScriptedInput input, string button, string logged)
    {
        Assert.True(host.RunUntil(() => Time.TimeSinceStart > _lastClick + CoolDown, 600));
        int before = Log.Count(l => l.Contains(logged, StringComparison.Ordinal));
        input.Click(ScreenCentre(Panel(1)!.GetParaChild(button)!));
        Assert.True(host.RunUntil(() => Log.Count(l => l.Contains(logged, StringComparison.Ordinal)) > before, 30), $"{button} did not log \"{logged}\"");
        _lastClick = Time.TimeSinceStart;
    }

    private static float RedOverBlue((int R, int G, int B) c) => c.R / (float)Math.Max(1, c.B);

    private static PostProcessingBehaviour Stack() => CameraManager.GetPostFxCamera()!.SceneObject.GetComponent<PostProcessingBehaviour>()!;

    [WindowFact]
    public void TheEffectButtonsChangeTheStagesPicture() => RunLobby("effects test", (host, input, _) =>
    {
        Assert.True(host.RunUntil(() => Log.Any(l => l.Contains("[lua] Stage: the stage is up", StringComparison.Ordinal)), 300),
            "the stage did not come up: " + string.Join("\n", Log));
        host.RunFrames(3);
        var sky = Sky(host);

        Click(host, input, "BtnTint", "Lobby: tint on");
        Assert.True(host.RunUntil(() => Sky(host).B < sky.B * 0.6f, 120), $"the sky {sky} was not tinted: {Sky(host)}");
        var tinted = Sky(host);
        Assert.True(Math.Abs(tinted.R - sky.R) <= 3 && tinted.G < sky.G, $"the sky {sky} tinted is {tinted}");
        Click(host, input, "BtnTint", "Lobby: tint off");
        Assert.True(host.RunUntil(() => Math.Abs(Sky(host).B - sky.B) <= 3, 120), $"the tint did not fade out: {Sky(host)} against {sky}");

        PostProcessingBehaviour ppb = Stack();
        Click(host, input, "BtnBloom", "Lobby: bloom on");
        Assert.True(ppb.GetEffectComponent<BloomComponent>()!.model.enabled, "Bloom switched nothing on");
        Click(host, input, "BtnBloom", "Lobby: bloom off");
        Assert.False(ppb.GetEffectComponent<BloomComponent>()!.model.enabled);

        Click(host, input, "BtnBlur", "Lobby: radial blur on");
        Assert.True(host.RunUntil(() => ppb.Materials!.Get(PostProcessingBehaviour.uberShaderName).IsKeywordEnabled("RADIAL_BLUR"), 60), "no radial blur after Blur");
        Click(host, input, "BtnBlur", "Lobby: radial blur off");
        Assert.True(host.RunUntil(() => !ppb.GetEffectComponent<RadialBlurComponent>()!.model.enabled, 120), "the radial blur did not fade out");

        Click(host, input, "BtnProfile", "Lobby: profile PostFxDefault");
        host.RunFrames(3);
        var plain = Sky(host);
        Click(host, input, "BtnProfile", "Lobby: profile Warm");
        // The warm table lifts red and lowers blue.
        Assert.True(host.RunUntil(() => RedOverBlue(Sky(host)) > RedOverBlue(plain) * 1.1f, 60), $"the warm profile left the sky at {Sky(host)} (plain {plain})");
        Assert.Empty(Complaints);
    });
}
