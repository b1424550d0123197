using Brisle.Native;

namespace Brisle;

/// <summary>A reference to a Lua table. Field access is raw (no metamethods).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Raw get and set of a text key.</summary>
    public object? this[string key]
    {
        get
        {
            Push();
            State.RawGetField(-1, key);
            object? value = State.ToObject(-1);
            State.Pop(2);
            return value;
        }
        set
        {
            Push();
            State.PushObject(value);
            State.RawSetField(-2, key);
            State.Pop(1);
        }
    }

    /// <summary>Raw get and set of an integer key.</summary>
    public object? this[int key]
    {
        get
        {
            Push();
            LuaNative.lua_rawgeti(State.Handle, -1, key);
            object? value = State.ToObject(-1);
            State.Pop(2);
            return value;
        }
        set
        {
            Push();
            State.PushObject(value);
            LuaNative.lua_rawseti(State.Handle, -2, key);
            State.Pop(1);
        }
    }

    /// <summary>The raw length (#t of the array part).</summary>
    public int Length
    {
        get
        {
            Push();
            int n = (int)LuaNative.lua_objlen(State.Handle, -1);
            State.Pop(1);
            return n;
        }
    }

    /// <summary>A reference to the function stored under a key (raw), or null when the value is not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        Push();
        State.RawGetField(-1, key);
        if (State.TypeAt(-1) != LuaType.Function)
        {
            State.Pop(2);
            return null;
        }
        var f = new LuaFunction(State, LuaNative.luaL_ref(State.Handle, LuaNative.RegistryIndex));
        State.Pop(1);
        return f;
    }

    /// <summary>
    /// The entries as key and value pairs in the table's traversal order (raw), values as
    /// <see cref="LuaState.ToObject"/> gives them (nested tables and functions as references).
    /// </summary>
    public List<KeyValuePair<object?, object?>> GetPairs()
    {
        var pairs = new List<KeyValuePair<object?, object?>>();
        Push();
        int table = LuaNative.lua_gettop(State.Handle);
        LuaNative.lua_pushnil(State.Handle);
        while (LuaNative.lua_next(State.Handle, table) != 0)
        {
            // Reading a number key with ToObject keeps it a number on the stack, so lua_next still finds it.
            pairs.Add(new KeyValuePair<object?, object?>(State.ToObject(-2), State.ToObject(-1)));
            State.Pop(1);
        }
        State.Pop(1);
        return pairs;
    }
}
