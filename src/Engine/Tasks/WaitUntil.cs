namespace Gorsel.Engine.Tasks;

/// <summary>Waits until the condition is true; it is checked once per frame in the task phase, from the next frame on.</summary>
public sealed class WaitUntil : FrameWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override WaitKind Kind => WaitKind.Condition;

    internal bool IsSatisfied() => _condition();
}
