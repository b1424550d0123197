using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// Counts the distance its object moves while recording: each frame adds the straight distance from the
/// previous frame's position. <see cref="MovementAux"/> adds it on demand. Main thread; a frame allocates nothing.
/// </summary>
public sealed class MoveRecorder : Component
{
    [NonCloned] private bool recording;
    [NonCloned] private Vector3 prePosition;

    /// <summary>The distance moved while recording, in world units.</summary>
    public float MoveDistance { get; private set; }

    /// <summary>Whether it is counting.</summary>
    public bool IsRecording => recording;

    /// <summary>Distance 0, from the current position, not recording.</summary>
    public void Reset()
    {
        MoveDistance = 0f;
        prePosition = Transform.Position;
        recording = false;
    }

    /// <summary>Starts counting from the current position.</summary>
    public void StartRecord()
    {
        prePosition = Transform.Position;
        recording = true;
    }

    /// <summary>Stops counting and returns the distance.</summary>
    public float StopRecord()
    {
        recording = false;
        return MoveDistance;
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (!recording)
            return;
        Vector3 now = Transform.Position;
        MoveDistance += Vector3.Distance(now, prePosition);
        prePosition = now;
    }
}
