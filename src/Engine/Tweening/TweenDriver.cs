using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tweening;

/// <summary>Steps <see cref="Tweens"/> once per frame; lives on a hidden object that survives scene loads.</summary>
internal sealed class TweenDriver : Component
{
    /// <summary>Name of the driver's object.</summary>
    public const string ObjectName = "[Tweens]";

    public static TweenDriver Create()
    {
        var owner = new SceneObject(ObjectName);
        SceneManager.DontDestroyOnLoad(owner);
        return owner.AddComponent<TweenDriver>();
    }

    protected internal override void OnUpdate() => Tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected internal override void OnDestroy() => Tweens.DriverDestroyed(this);
}
