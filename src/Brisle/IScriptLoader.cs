namespace Brisle;

/// <summary>
/// Where a state reads its script chunks (DoFile and module requests). The host plugs its own loader in;
/// disposing the state disposes the loader.
/// </summary>
public interface IScriptLoader : IDisposable
{
    /// <summary>The chunk (source or bytecode) for a script name such as "game/main" or "Game/Main.lua"; null when none.</summary>
    byte[]? ReadFile(string name);

    /// <summary>The places searched for a name, appended to "cannot open" errors (each entry starts with "\n\t").</summary>
    string FindFileError(string name);
}
