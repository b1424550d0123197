namespace Gorsel.Engine.Tasks;

/// <summary>How the scheduler decides that a waiting task may go on.</summary>
internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Condition,
    Operation,
    Task,
}
