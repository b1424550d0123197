using Brisle.Native;

namespace Brisle.Binding;

// Maps cross as Lua tables of key = value; each key and value is read with the reader of its type, so a bad
// one reports like a bad argument.
public static unsafe partial class LuaArgs
{
    /// <summary>A table argument as a dictionary of its entries (in no particular order), or nil (null).</summary>
    public static Dictionary<TKey, TValue>? CheckMap<TKey, TValue>(IntPtr l, int index, int argNo, string member,
        delegate*<IntPtr, int, int, string, TKey> readKey, delegate*<IntPtr, int, int, string, TValue> readValue)
        where TKey : notnull
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TTable)
            throw BadArgument(l, index, argNo, member, "table");
        int table = index < 0 ? LuaNative.lua_gettop(l) + index + 1 : index;
        var map = new Dictionary<TKey, TValue>();
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, table) != 0)
        {
            int top = LuaNative.lua_gettop(l);
            // The key is read from a copy: reading a number as text would change the key lua_next walks by.
            LuaNative.lua_pushvalue(l, top - 1);
            TKey key = readKey(l, top + 1, argNo, member);
            map[key] = readValue(l, top, argNo, member);
            LuaNative.lua_settop(l, top - 1);
        }
        return map;
    }
}
