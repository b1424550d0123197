using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Pool;

/// <summary>
/// Process-wide replacements of cloning and destruction for every pool without hooks of its own;
/// without any hook the engine's clone and destroy are used. Main thread only.
/// </summary>
public static class InstanceHandler
{
    static InstanceHandler()
    {
        ResetRegistry.Register("InstanceHandler.Reset", Reset);
    }

    /// <summary>Makes an instance of a template at a position and rotation, or null for the engine's clone.</summary>
    public static Func<SceneObject, Vector3, Quaternion, SceneObject>? InstantiateDelegates { get; set; }

    /// <summary>Destroys an instance, or null for the engine's destroy.</summary>
    public static Action<SceneObject>? DestroyDelegates { get; set; }

    /// <summary>Clones <paramref name="template"/> through <paramref name="hook"/>, the process hook, or the engine.</summary>
    internal static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Func<SceneObject, Vector3, Quaternion, SceneObject>? hook)
    {
        hook ??= InstantiateDelegates;
        if (hook is not null)
            return hook(template, position, rotation);
        SceneObject clone = SceneObject.Instantiate(template);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        return clone;
    }

    /// <summary>Destroys <paramref name="instance"/> through <paramref name="hook"/>, the process hook, or the engine.</summary>
    internal static void Destroy(SceneObject instance, Action<SceneObject>? hook)
    {
        hook ??= DestroyDelegates;
        if (hook is not null)
            hook(instance);
        else
            EngineObject.Destroy(instance);
    }

    private static void Reset()
    {
        InstantiateDelegates = null;
        DestroyDelegates = null;
    }
}
