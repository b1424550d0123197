using Gorsel.Engine.Scene;

namespace Framework.CameraSystem;

/// <summary>
/// Keeps its object on <see cref="Target"/>: each frame, while the target exists, the object's
/// position becomes the target's position plus the target's forward direction times
/// <see cref="Offset"/>. The rotation is left alone. Runs after the frame's updates, so it sees where
/// the target went this frame. Main thread only; a frame allocates nothing.
/// </summary>
public sealed class TargetFollower : Component
{
    /// <summary>The object followed, or none.</summary>
    [NonCloned] public Transform? Target;

    /// <summary>Distance ahead of the target along its forward direction (negative: behind).</summary>
    public float Offset;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        Transform? target = Target;
        if (target == null)
            return;
        Transform.Position = target.Position + target.Forward * Offset;
    }
}
