namespace Gorsel.Engine.Core;

/// <summary>
/// The one list of resets of process-wide state. Every static that outlives a game (a registry, a cache, a
/// singleton, a setting with a default) registers how to put itself back to a fresh process start, in its
/// own static constructor; <see cref="ResetProcess"/> runs them all. The game host's disposal and
/// every test base call it, so a test never depends on which tests ran before it.
/// <para>
/// The state a reload of the game clears registers a game step as well (<see cref="RegisterGameStep"/>); the
/// game's reset runs those in their order through <see cref="ResetGame"/>. Both lists run in ascending
/// order (<see cref="ResetOrder"/>), ties in registration order. Each entry runs under its own guard: a
/// failing one is logged and the rest still run. Registering is thread-safe; resetting is a main-thread
/// operation and allocates.
/// </para>
/// </summary>
public static class ResetRegistry
{
    private static readonly Lock s_lock = new();
    private static readonly List<Entry> s_process = [];
    private static readonly List<Entry> s_game = [];
    private static int s_sequence;

    /// <summary>
    /// Registers the reset of a process-wide static. <paramref name="name"/> names it in the log
    /// ("Type.Member"); registering the same name again replaces the entry.
    /// </summary>
    public static void Register(string name, Action reset, int order = ResetOrder.Default) => Add(s_process, name, reset, order);

    /// <summary>Registers a step of the game's reset before a reload (the same name again replaces it).</summary>
    public static void RegisterGameStep(string name, Action clear, int order) => Add(s_game, name, clear, order);

    /// <summary>Removes the process reset and the game step of that name; false when neither was registered.</summary>
    public static bool Unregister(string name)
    {
        lock (s_lock)
            return (s_process.RemoveAll(e => e.Name == name) + s_game.RemoveAll(e => e.Name == name)) > 0;
    }

    /// <summary>Whether a process reset of that name is registered.</summary>
    public static bool IsRegistered(string name)
    {
        lock (s_lock)
            return s_process.Exists(e => e.Name == name);
    }

    /// <summary>The names of the registered process resets, in the order they run.</summary>
    public static IReadOnlyList<string> ProcessResetNames => Names(s_process);

    /// <summary>The names of the registered game steps, in the order they run.</summary>
    public static IReadOnlyList<string> GameStepNames => Names(s_game);

    /// <summary>Puts every registered static back to a fresh process start.</summary>
    public static void ResetProcess() => Run(s_process, "reset");

    /// <summary>Runs the game's reset steps in their order (before a reload).</summary>
    public static void ResetGame() => Run(s_game, "game reset step");

    private static void Add(List<Entry> list, string name, Action action, int order)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(action);
        lock (s_lock)
        {
            int at = list.FindIndex(e => e.Name == name);
            var entry = new Entry(name, action, order, at >= 0 ? list[at].Sequence : s_sequence++);
            if (at >= 0)
                list.RemoveAt(at);
            int i = 0;
            while (i < list.Count && (list[i].Order < order || (list[i].Order == order && list[i].Sequence < entry.Sequence)))
                i++;
            list.Insert(i, entry);
        }
    }

    private static string[] Names(List<Entry> list)
    {
        lock (s_lock)
            return list.ConvertAll(e => e.Name).ToArray();
    }

    private static void Run(List<Entry> list, string what)
    {
        Entry[] entries;
        lock (s_lock)
            entries = [.. list];
        foreach (Entry entry in entries)
        {
            try
            {
                entry.Action();
            }
            catch (Exception e)
            {
                EngineLog.Error($"RESET: {what} {entry.Name} failed: {e}");
            }
        }
    }

    private readonly record struct Entry(string Name, Action Action, int Order, int Sequence);
}
