using Gorsel.Engine.Core;

namespace Framework.DebugTools;

/// <summary>
/// The gate of the developer tools: they write and create things only in development builds
/// (<see cref="Debug.isDebugBuild"/>). In a release build each tool logs one warning, the first time it
/// is refused, and does nothing. Any thread.
/// </summary>
public static class DevelopmentBuild
{
    private static readonly Lock s_lock = new();
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    static DevelopmentBuild()
    {
        ResetRegistry.Register("DevelopmentBuild.Warned", static () =>
        {
            lock (s_lock)
                s_warned.Clear();
        });
    }

    /// <summary>True in a development build; otherwise warns once for <paramref name="tool"/> and answers false.</summary>
    public static bool Allows(string tool)
    {
        if (Debug.isDebugBuild)
            return true;
        bool first;
        lock (s_lock)
            first = s_warned.Add(tool);
        if (first)
            EngineLog.Warning($"DEBUG: {tool}: developer tool refused in a release build; nothing is written or created");
        return false;
    }
}
