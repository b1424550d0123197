using System.Runtime.InteropServices;
using Brisle.Native;

namespace Brisle.Binding;

/// <summary>
/// How bound functions report failure without raising: they return the error marker and a message, and
/// the Lua wrapper around every bound function raises the error on the Lua side. Used by generated code.
/// </summary>
public static unsafe class LuaCallback
{
    /// <summary>The light userdata that marks a failed call; one address for the whole process.</summary>
    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);

    /// <summary>Returns a failure carrying a complete message.</summary>
    public static int Fail(IntPtr l, string message)
    {
        LuaNative.lua_settop(l, 0);
        LuaNative.lua_pushlightuserdata(l, ErrorMarker);
        LuaState.PushString(l, message);
        return 2;
    }

    /// <summary>
    /// Returns a failure for an exception thrown inside the bound member <paramref name="member"/> ("Class.Method").
    /// A script error of this state that the member let pass is raised again as the value the script raised
    /// (the marker, the value and true), so the script's pcall catches it unchanged.
    /// </summary>
    public static int Fail(IntPtr l, string member, Exception exception)
    {
        if (exception is LuaException { Raised: { IsDisposed: false } raised } && raised.State == LuaState.FromCallback(l))
        {
            LuaNative.lua_settop(l, 0);
            LuaNative.lua_pushlightuserdata(l, ErrorMarker);
            raised.Push(l);
            LuaNative.lua_rawgeti(l, -1, 3);
            LuaNative.lua_remove(l, -2);
            LuaNative.lua_pushboolean(l, 1);
            raised.Dispose();
            return 3;
        }
        return Fail(l, Describe(member, exception));
    }

    /// <summary>The script error text of an exception thrown inside a bound member.</summary>
    internal static string Describe(string member, Exception exception) => exception switch
    {
        LuaArgumentException a => a.Message,
        LuaException e => $"{member}: {e.LuaMessage}",
        _ => $"{member}: {exception.GetType().Name}: {exception.Message}",
    };

    /// <summary>The failure of an overloaded member called with arguments that fit no form.</summary>
    public static int NoOverload(IntPtr l, string member, int firstArg)
    {
        int top = LuaNative.lua_gettop(l);
        var types = new string[Math.Max(0, top - firstArg + 1)];
        for (int i = firstArg; i <= top; i++)
            types[i - firstArg] = LuaArgs.TypeName(l, i);
        return Fail(l, $"no overload of '{member}' takes ({string.Join(", ", types)})");
    }

    /// <summary>The failure of a call with more or fewer arguments than the member takes.</summary>
    public static int WrongCount(IntPtr l, string member, int min, int max, int given)
    {
        string expected = min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{min} to {max}";
        return Fail(l, $"wrong number of arguments to '{member}' (expected {expected}, got {given})");
    }
}
