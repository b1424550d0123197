namespace Gorsel.Engine.Tasks;

/// <summary>
/// Something a per-frame task yields to wait. A wait object holds only its parameters (no per-use state),
/// so one instance can be yielded by many tasks at once and kept for reuse.
/// </summary>
public abstract class FrameWait
{
    private protected FrameWait()
    {
    }

    internal abstract WaitKind Kind { get; }
}
