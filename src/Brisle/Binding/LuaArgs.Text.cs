using System.Runtime.CompilerServices;
using Brisle.Native;

namespace Brisle.Binding;

// Strings and byte strings. A text argument is a string, a number (as Lua converts it) or nil; short ones
// come from a cache keyed by their exact bytes, so the names and keys scripts pass over and over allocate nothing.
public static unsafe partial class LuaArgs
{
    /// <summary>A text argument: a string, a number (as Lua converts it) or nil (null).</summary>
    public static string? CheckString(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TString && t != LuaNative.TNumber)
            throw BadArgument(l, index, argNo, member, "string");
        return ReadText(l, index);
    }

    /// <summary>As <see cref="CheckString"/>; false, with the failure on the stack, for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryString(IntPtr l, int index, int argNo, string member, out string? value)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TString || t == LuaNative.TNumber)
        {
            value = ReadText(l, index);
            return true;
        }
        value = null;
        return t == LuaNative.TNil || Refuse(l, index, argNo, member, ReadFailure.WrongType, "string");
    }

    /// <summary>A byte-array argument: the bytes of a Lua string, or nil (null).</summary>
    public static byte[]? CheckBytes(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TString)
            throw BadArgument(l, index, argNo, member, "string");
        return ReadBytes(l, index);
    }

    /// <summary>As <see cref="CheckBytes"/>; false, with the failure on the stack, for anything else.</summary>
    public static bool TryBytes(IntPtr l, int index, int argNo, string member, out byte[]? value)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TString)
        {
            value = ReadBytes(l, index);
            return true;
        }
        value = null;
        return t == LuaNative.TNil || Refuse(l, index, argNo, member, ReadFailure.WrongType, "string");
    }

    /// <summary>The text of the string (or number) at an index, from the cache when it is short.</summary>
    private static string ReadText(IntPtr l, int index)
    {
        nuint len;
        byte* p = LuaNative.lua_tolstring(l, index, &len);
        return LuaStringCache.Get(p, len);
    }

    private static byte[] ReadBytes(IntPtr l, int index)
    {
        nuint len;
        byte* p = LuaNative.lua_tolstring(l, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }
}
