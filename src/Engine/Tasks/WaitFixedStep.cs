namespace Gorsel.Engine.Tasks;

/// <summary>Waits until just after the next fixed step's fixed updates. Shared: <see cref="Wait.FixedStep"/>.</summary>
public sealed class WaitFixedStep : FrameWait
{
    internal override WaitKind Kind => WaitKind.FixedStep;
}
