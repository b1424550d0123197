namespace Gorsel.Engine.Core;

/// <summary>
/// Physics settings. There is no physics simulation yet, so the automatic-stepping switch is stored
/// for it and read by nothing else. Main thread only.
/// </summary>
public static class Physics
{
    static Physics()
    {
        ResetRegistry.Register("Physics.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary>Whether the simulation steps itself each fixed step (default true).</summary>
    public static bool AutoSimulation { get; set; } = true;

    private static void Reset() => AutoSimulation = true;
}
