using Gorsel.Engine.Scene;

namespace Brisle.Binding;

/// <summary>What the layer needs to know about engine objects: whether one has been destroyed.</summary>
internal static class EngineObjects
{
    /// <summary>True for an engine object that has been destroyed (it answers as destroyed, never as live).</summary>
    public static bool IsDestroyed(object value) => value is EngineObject { IsDestroyed: true };

    /// <summary>True for a scene object or component: the scene holds it until it is destroyed.</summary>
    public static bool LivesInScene(object value) => value is SceneObject or Component;
}
