using System.Numerics;
using Framework.EffectSystem;
using Framework.Entity;
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's hero in a real window: the lobby's "Hero" button puts entity 1 with the skinned hero on the
/// stage's navigation mesh; "Walk" walks it to the other side (the move's result is logged), "Wave" waves and
/// "Hair" swaps its hair part, "Dash" leaves an afterimage trail; closing the window releases the hero.
/// </summary>
public sealed class HeroWindowTests : SampleLobbyWindowTest
{
    [WindowFact]
    public void TheHeroWalksWavesChangesItsHairAndDashes() => RunLobby("hero test", (host, input, _) =>
    {
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnHero")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the Hero button opened nothing: " + string.Join("\n", Log));
        UIController window = Panel(2)!;
        var hero = EntityFactory.GetEntity(1);
        Assert.NotNull(hero);
        ModelAux aux = hero!.GetComponent<EntityController>()!.GetModelAux()!;
        var renderers = new List<SkinnedMeshRenderer>();
        aux.SceneObject.GetComponentsInChildren(true, renderers);
        Assert.Equal(["Body", "Hair", "Weapon"], renderers.Select(r => r.SceneObject.Name).Order());
        host.RunFrames(5);
        Assert.True(aux.MainAnimator!.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        input.Click(ScreenCentre(window.GetParaChild("BtnWalk")!));
        Assert.True(host.RunUntil(() => Log.Any(l => l.Contains("hero: walk started true")), 60), string.Join("\n", Log));
        Assert.True(host.RunUntil(() => aux.MainAnimator.GetCurrentAnimatorStateInfo(0).IsName("walk"), 60));
        Assert.True(host.RunUntil(() => Log.Any(l => l.Contains("hero: walk ended, arrived True", StringComparison.OrdinalIgnoreCase)), 600), string.Join("\n", Log));

        input.Click(ScreenCentre(window.GetParaChild("BtnWave")!));
        Assert.True(host.RunUntil(() => aux.MainAnimator.GetCurrentAnimatorStateInfo(0).IsName("wave"), 60));
        // The wave clip's event sparkles on the hero: a live effect, turned on, following the model.
        Assert.True(host.RunUntil(() => WaveSparkle() is not null, 90), "no sparkle: " + string.Join("\n", Log));
        EffectController sparkle = WaveSparkle()!;
        Assert.True(Vector3.Distance(aux.Transform.Position, sparkle.Transform.Position) < 3f, $"the sparkle is at {sparkle.Transform.Position}, the hero at {aux.Transform.Position}");

        input.Click(ScreenCentre(window.GetParaChild("BtnHair")!));
        Assert.True(host.RunUntil(() => aux.SceneObject.Transform.Find("Hair2") != null && aux.SceneObject.Transform.Find("Hair") == null, 120));

        // The dash clip's event starts the afterimage trail; its copies fade and go.
        Assert.True(host.RunUntil(() => aux.MainAnimator.GetCurrentAnimatorStateInfo(0).IsName("idle"), 120));
        input.Click(ScreenCentre(window.GetParaChild("BtnDash")!));
        Assert.True(host.RunUntil(() => SceneObject.Find("yingzi") != null, 60), "no afterimage: " + string.Join("\n", Log));
        Assert.True(host.RunUntil(() => SceneObject.Find("yingzi") == null, 120));

        input.Click(ScreenCentre(window.GetParaChild("BtnClose")!));
        Assert.True(host.RunUntil(() => EntityFactory.GetEntity(1) is null, 60));
        Assert.Empty(Complaints);
    });

    private static EffectController? WaveSparkle() =>
        EffectFactory.HandlerDict.Values.FirstOrDefault(c => !c.IsDestroyed && c.EffectPath == "effects/hero/wave_sparkle.prefab" && c.IsOn());
}
