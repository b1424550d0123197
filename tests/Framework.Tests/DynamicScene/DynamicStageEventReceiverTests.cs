/*
 * Sends animation events to a DynamicStageEventReceiver and checks which effect it creates, keeps
 * and gives back. Send calls the receiver through its event interface. Creation goes through
 * EffectFactory and takes frames, so the tests run the package's scope until Controller is set or
 * the waiting table is empty. The outcome is then read from the receiver and from the factory's
 * static tables.
 */
using Framework.DynamicScene;
using Framework.EffectSystem;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.EffectSystem;

namespace Gorsel.Framework.Tests.DynamicScene;

public sealed class DynamicStageEventReceiverTests : IDisposable
{
    private const string Burst = "effects/burst_0.prefab";
    private readonly EffectPackage _fx = DynamicScenePackage.Create();
    private readonly DynamicStageEventReceiver _receiver = new SceneObject("Dancer").AddComponent<DynamicStageEventReceiver>();

    public void Dispose() => _fx.Dispose();

    private bool Send(string name, object? argument = null) => ((IAnimationEventReceiver)_receiver).ReceiveAnimationEvent(name, argument);

    [Fact]
    public void TheEffectIsMadeOnceMountedAndTurnedOnAgainByLaterEvents()
    {
        Assert.True(Send("effect", Burst));
        Assert.True(_fx.Scope.RunUntil(() => _receiver.Controller != null));
        EffectController kept = _receiver.Controller!;
        Assert.True(kept.IsOn());

        Assert.True(Send("effectEnd"));
        Assert.False(kept.IsOn());
        // Another path is named here, yet the controller already held is turned on again and
        // burst_1 does not take its place.
        Assert.True(Send("effect", "effects/burst_1.prefab"));
        Assert.Same(kept, _receiver.Controller);
        Assert.True(kept.IsOn());
        Assert.True(Send("roundEnd"));
        Assert.False(Send("jump"));
    }

    [Fact]
    public void OfTwoOverlappingCreationsTheLastArrivingIsKeptAndTheOtherGoesBack()
    {
        Send("effect", Burst);
        Send("effect", Burst);
        Assert.Equal(2, EffectFactory.WaitingHandlerDict.Count);
        Assert.True(_fx.Scope.RunUntil(() => EffectFactory.WaitingHandlerDict.Count == 0));

        EffectController kept = _receiver.Controller!;
        // Waiters on one load are served in order, so handle 2 arrives last and replaces handle 1,
        // which the factory then no longer knows.
        Assert.Equal(2, kept.Eid);
        Assert.Null(EffectFactory.GetEffectController(1));
        Assert.True(kept.IsOn());
    }

    [Fact]
    public void DestroyingTheReceiverHandsTheEffectBack()
    {
        Send("effect", Burst);
        Assert.True(_fx.Scope.RunUntil(() => _receiver.Controller != null));
        // Read before the destruction, because the handle is needed afterwards to ask the factory.
        int eid = _receiver.Controller!.Eid;
        SceneObject.DestroyImmediate(_receiver.SceneObject);
        Assert.Null(EffectFactory.GetEffectController(eid));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEffectEventWithoutAPathDoesNothing(string? path)
    {
        Send("effect", path);
        Assert.Empty(EffectFactory.WaitingHandlerDict);
    }
}
