using Brisle.Native;

namespace Brisle.Binding;

// Arrays and lists cross as Lua sequences (the array part, 1 to #t); each item is read with the reader
// of its type, so a bad item reports like a bad argument.
public static unsafe partial class LuaArgs
{
    /// <summary>A sequence argument as an array, or nil (null).</summary>
    public static T[]? CheckArray<T>(IntPtr l, int index, int argNo, string member, delegate*<IntPtr, int, int, string, T> read)
    {
        int n = SequenceLength(l, index, argNo, member);
        if (n < 0)
            return null;
        var items = new T[n];
        for (int i = 0; i < n; i++)
            items[i] = ReadItem(l, index, i + 1, argNo, member, read);
        return items;
    }

    /// <summary>A sequence argument as a list, or nil (null).</summary>
    public static List<T>? CheckList<T>(IntPtr l, int index, int argNo, string member, delegate*<IntPtr, int, int, string, T> read)
    {
        int n = SequenceLength(l, index, argNo, member);
        if (n < 0)
            return null;
        var items = new List<T>(n);
        for (int i = 0; i < n; i++)
            items.Add(ReadItem(l, index, i + 1, argNo, member, read));
        return items;
    }

    /// <summary>
    /// A table argument as a new dictionary of its entries (every key and value read with its reader, so a bad
    /// one reports like a bad argument), or nil (null).
    /// </summary>
    public static Dictionary<TKey, TValue>? CheckMap<TKey, TValue>(IntPtr l, int index, int argNo, string member,
        delegate*<IntPtr, int, int, string, TKey> readKey, delegate*<IntPtr, int, int, string, TValue> readValue)
        where TKey : notnull
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TTable)
            throw BadArgument(l, index, argNo, member, "table");
        if (index < 0)
            index = LuaNative.lua_gettop(l) + index + 1;
        var map = new Dictionary<TKey, TValue>();
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, index) != 0)
        {
            int top = LuaNative.lua_gettop(l);
            // The key is read from a copy: reading a number key as text would change it under lua_next.
            LuaNative.lua_pushvalue(l, top - 1);
            TKey key = readKey(l, top + 1, argNo, member);
            TValue value = readValue(l, top, argNo, member);
            map[key] = value;
            LuaNative.lua_settop(l, top - 1);
        }
        return map;
    }

    /// <summary>
    /// The arguments from stack index <paramref name="first"/> to <paramref name="last"/> as the array of a
    /// params parameter (empty, and not allocated, when there are none); <paramref name="argNo"/> is the
    /// argument number of the first, so a bad one reports its own position.
    /// </summary>
    public static T[] CheckParams<T>(IntPtr l, int first, int last, int argNo, string member, delegate*<IntPtr, int, int, string, T> read)
    {
        if (last < first)
            return Array.Empty<T>();
        var items = new T[last - first + 1];
        for (int i = 0; i < items.Length; i++)
            items[i] = read(l, first + i, argNo + i, member);
        return items;
    }

    /// <summary>Whether every value from stack index <paramref name="first"/> to <paramref name="last"/> passes a test, for choosing an overload.</summary>
    public static bool AreAll(IntPtr l, int first, int last, delegate*<IntPtr, int, bool> test)
    {
        for (int i = first; i <= last; i++)
        {
            if (!test(l, i))
                return false;
        }
        return true;
    }

    /// <summary>A number argument as a float.</summary>
    public static float CheckSingle(IntPtr l, int index, int argNo, string member) => (float)CheckNumber(l, index, argNo, member);

    private static int SequenceLength(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return -1;
        if (t != LuaNative.TTable)
            throw BadArgument(l, index, argNo, member, "table");
        return (int)LuaNative.lua_objlen(l, index);
    }

    private static T ReadItem<T>(IntPtr l, int index, int item, int argNo, string member, delegate*<IntPtr, int, int, string, T> read)
    {
        LuaNative.lua_rawgeti(l, index, item);
        int top = LuaNative.lua_gettop(l);
        T value = read(l, top, argNo, member);
        LuaNative.lua_settop(l, top - 1);
        return value;
    }
}
