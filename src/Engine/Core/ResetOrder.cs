namespace Gorsel.Engine.Core;

/// <summary>
/// Where a reset runs in <see cref="ResetRegistry"/>'s lists. Process resets: the scene goes first (so
/// destroy handlers still see every other static), then the preferences are written, then the game's
/// own state (script hosts before the rest), then the engine's registries, and the log last (so a failing
/// reset is still heard).
/// </summary>
public static class ResetOrder
{
    /// <summary>Destroying every object of the scene.</summary>
    public const int Scene = -3000;

    /// <summary>Writing and forgetting the preferences.</summary>
    public const int Preferences = -2000;

    /// <summary>Closing script hosts, before the state they reach.</summary>
    public const int ScriptHosts = -1000;

    /// <summary>The game's own statics.</summary>
    public const int Default = 0;

    /// <summary>The engine's registries and settings, after everything that may still use them.</summary>
    public const int Engine = 1000;

    /// <summary>The log's handlers, last.</summary>
    public const int Log = 2000;
}
