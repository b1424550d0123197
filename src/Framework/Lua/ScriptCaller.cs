using Brisle;

namespace Framework.Lua;

/// <summary>
/// The script line that called the bound function now running ("./ui/Lobby.lua:352"), for errors about what a
/// script asked for, such as a window name that names no template. Main thread, inside a bound call; off the
/// error path nothing calls it (it compiles a chunk each time).
/// </summary>
public static class ScriptCaller
{
    // Runs on the calling thread (a coroutine when one called): level 1 is this chunk, then the bound function and
    // the binding layer's stub, then the script; the first frame of a script file is the caller. NOTE: a tail call
    // ("return UIUtils.CreateUIWindow(...)") leaves no frame of its caller; the line is then that of the caller's caller.
    private const string Chunk = """
        for level = 2, 64 do
            local info = debug.getinfo(level, "Sl")
            if info == nil then return nil end
            if info.what ~= "C" and info.source:sub(1, 1) == "@" and info.currentline > 0 then
                return info.short_src .. ":" .. info.currentline
            end
        end
        """;

    /// <summary>The calling script's file and line, or null outside a script's call.</summary>
    public static string? Where()
    {
        if (!LuaModule.HasInstance || LuaModule.Instance.MainState is not { IsDisposed: false } state)
            return null;
        try
        {
            return state.DoString(Chunk, "=caller") is [string where, ..] ? where : null;
        }
        catch (LuaException)
        {
            // A script that replaced debug.getinfo loses only the caller's place in a message.
            return null;
        }
    }
}
