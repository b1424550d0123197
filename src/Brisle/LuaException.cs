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

    /// <summary>
    /// The error value as text: a string or number as it is, a value with __tostring as that gives it,
    /// anything else as "(error object is a table value)" and the like.
    /// </summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames at the raise; empty when none was taken.</summary>
    public string LuaTraceback { get; }

    /// <summary>
    /// The handler's record of the raise ({ text, traceback, value }), kept so that a bound function this
    /// exception leaves raises the very value again in its script (released once it has).
    /// </summary>
    internal LuaTable? Raised { get; init; }
}
