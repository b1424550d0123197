using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Input.Gestures;

/// <summary>Runs <see cref="Gestures"/> once per frame; lives on a hidden object that survives scene loads.</summary>
internal sealed class GestureDriver : Component
{
    /// <summary>Name of the driver's object.</summary>
    public const string ObjectName = "[Gestures]";

    public static GestureDriver Create()
    {
        var owner = new SceneObject(ObjectName);
        SceneManager.DontDestroyOnLoad(owner);
        return owner.AddComponent<GestureDriver>();
    }

    protected internal override void OnUpdate() => Gestures.Update();

    protected internal override void OnDestroy() => Gestures.DriverDestroyed(this);
}
