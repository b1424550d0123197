using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Entity;

/// <summary>
/// Moves its object in a straight line from <see cref="StartTransform"/> toward <see cref="EndTransform"/> at
/// <see cref="Speed"/> units per second: on its first frame it jumps to the start marker; once it has passed the
/// end marker it jumps back to the start with <see cref="Loop"/>, else stops for good. Markers at the same place
/// give no direction and nothing moves. Main thread; allocates nothing per frame.
/// </summary>
public sealed class SimpleMove : Component
{
    [NonCloned] private Vector3 direction;
    [NonCloned] private bool reachEnd;

    /// <summary>Units per second (negative moves away from the end marker).</summary>
    public float Speed { get; set; }

    /// <summary>Start again at the start marker after passing the end.</summary>
    public bool Loop { get; set; }

    public Transform? StartTransform { get; set; }
    public Transform? EndTransform { get; set; }

    /// <summary>True once a move without loop has passed the end marker.</summary>
    public bool ReachEnd => reachEnd;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (!Markers(out Transform? start, out Transform? end))
            return;
        Transform.Position = start.Position;
        Vector3 line = end.Position - start.Position;
        direction = line.LengthSquared() > 0f ? Vector3.Normalize(line) : Vector3.Zero;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (reachEnd || Speed == 0f || direction == Vector3.Zero || !Markers(out Transform? start, out Transform? end))
            return;
        Vector3 position = Transform.Position + direction * Speed * Time.DeltaTime;
        Transform.Position = position;
        Vector3 fromEnd = position - end.Position;
        // Past the end the object lies on the far side of it, along the direction (exactly on it is not past).
        if (fromEnd.LengthSquared() > 0f && (Vector3.Normalize(fromEnd) - direction).LengthSquared() < 1e-10f)
        {
            if (Loop)
                Transform.Position = start.Position;
            else
                reachEnd = true;
        }
    }

    private bool Markers([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Transform? start, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Transform? end)
    {
        start = StartTransform is { IsDestroyed: false } s ? s : null;
        end = EndTransform is { IsDestroyed: false } e ? e : null;
        return start != null && end != null;
    }
}
