using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// Registers what model and scene assets of this area may name: the template component "SimpleMove" (fields
/// "Speed", "Loop", "StartTransform", "EndTransform") and the state behaviours "RandomPlayAnimator" and
/// "SyncAnimator". Repeating it changes nothing.
/// </summary>
public static class EntityTemplateTypes
{
    public static void Register()
    {
        TemplateTypeRegistration.Add<SimpleMove>(nameof(SimpleMove), t => t
            .Float("Speed", (c, v) => c.Speed = v)
            .Bool("Loop", (c, v) => c.Loop = v)
            .Field("StartTransform", (c, v) => c.StartTransform = v.GetObject<Transform>())
            .Field("EndTransform", (c, v) => c.EndTransform = v.GetObject<Transform>()));
        StateMachineBehaviours.Register(nameof(RandomPlayAnimator), () => new RandomPlayAnimator());
        StateMachineBehaviours.Register(nameof(SyncAnimator), () => new SyncAnimator());
    }
}
