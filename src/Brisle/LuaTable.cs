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
}
