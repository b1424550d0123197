namespace Brisle;

/// <summary>
/// Where a state reads its script chunks (DoFile and module requests). The host plugs its own loader in;
/// disposing the state disposes the loader.
/// </summary>
public interface IScriptLoader : IDisposable
{
    /// <summary>The chunk for a script name such as "game/main" or "Game/Main.lua"; null when none.</summary>
    byte[]? ReadFile(string name);

    /// <summary>
    /// The chunk for a name, and whether it may be LuaJIT bytecode: only a loader that knows where the chunk
    /// came from (the package's own script bundles) says so. LuaJIT does not verify bytecode, and a damaged
    /// chunk can crash the process, so every other chunk is loaded as source text only.
    /// </summary>
    byte[]? ReadChunk(string name, out bool mayBeBytecode)
    {
        mayBeBytecode = false;
        return ReadFile(name);
    }

    /// <summary>The places searched for a name, appended to "cannot open" errors (each entry starts with "\n\t").</summary>
    string FindFileError(string name);
}
