namespace Gorsel.Engine.Tasks;

/// <summary>Waits until the end of the current frame, after rendering. Shared: <see cref="Wait.EndOfFrame"/>.</summary>
public sealed class WaitEndOfFrame : FrameWait
{
    internal override WaitKind Kind => WaitKind.EndOfFrame;
}
