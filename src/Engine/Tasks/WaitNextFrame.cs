namespace Gorsel.Engine.Tasks;

/// <summary>Waits until the task phase of the next frame (the same as yielding null). Shared: <see cref="Wait.NextFrame"/>.</summary>
public sealed class WaitNextFrame : FrameWait
{
    internal override WaitKind Kind => WaitKind.NextFrame;
}
