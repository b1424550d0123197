namespace Brisle;

/// <summary>A script error that reached native code: the Lua message and the Lua traceback at the raise.</summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception from the Lua error message and traceback.</summary>
    public LuaException(string luaMessage, string luaTraceback = "")
        : base(luaTraceback.Length == 0 ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as Lua gave it (converted to text).</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames at the raise; empty when none was taken.</summary>
    public string LuaTraceback { get; }
}
