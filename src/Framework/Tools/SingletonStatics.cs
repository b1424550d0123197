namespace Framework.Tools;

/// <summary>
/// Resets of the component singletons' per-type statics. A finished component singleton stays
/// finished for the process; a test host that starts a fresh engine puts them back to "not yet
/// created" through <see cref="ResetAll"/>.
/// </summary>
internal static class SingletonStatics
{
    private static readonly List<Action> Resets = [];

    internal static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
            resets = [.. Resets];
        foreach (Action reset in resets)
            reset();
    }
}
