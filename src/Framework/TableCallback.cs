using System.Runtime.CompilerServices;
using Brisle;

namespace Framework;

/// <summary>
/// The one rule by which native code calls a function of a bound script table: the field is read
/// with ordinary access (a function inherited through the metatable counts); nil is skipped
/// without a log; another kind of value is an error; the function gets the table first, then the
/// callback's own arguments; its results are discarded. Script errors reach the caller as
/// <see cref="LuaException"/>. Main thread.
/// </summary>
public static class TableCallback
{
    // Ordinary field access needs the Lua side (metatables); one small function per state does it.
    private const string CallerChunk = """
        local type, error, tostring = type, error, tostring
        return function(t, name, ...)
            local f = t[name]
            if f == nil then return end
            if type(f) ~= "function" then
                error("table field '" .. tostring(name) .. "' is a " .. type(f) .. ", not a function", 2)
            end
            f(t, ...)
        end
        """;

    private static readonly ConditionalWeakTable<LuaState, LuaFunction> Callers = new();

    /// <summary>Calls <paramref name="name"/> on <paramref name="table"/> under the rule; nothing when the table is null.</summary>
    /// <exception cref="LuaException">The field is not a function, or the function raised.</exception>
    public static void Call(LuaTable? table, string name, params object?[] args)
    {
        if (table == null || table.IsDisposed)
            return;
        LuaFunction caller = CallerOf(table.State);
        var callArgs = new object?[args.Length + 2];
        callArgs[0] = table;
        callArgs[1] = name;
        args.CopyTo(callArgs, 2);
        caller.Call(callArgs);
    }

    private static LuaFunction CallerOf(LuaState state)
    {
        if (Callers.TryGetValue(state, out LuaFunction? caller) && !caller.IsDisposed)
            return caller;
        object? made = state.DoString(CallerChunk, "=tablecallback")[0];
        caller = made as LuaFunction ?? throw new InvalidOperationException("TableCallback: the caller chunk gave no function.");
        Callers.AddOrUpdate(state, caller);
        return caller;
    }
}
