using Brisle.Native;

namespace Brisle.Binding;

/// <summary>
/// Gives the same delegate each time the same Lua function crosses as the same delegate type, so a
/// handler removed with the function it was added with is found. A weak-keyed registry table maps each
/// function to the userdata of its <see cref="FunctionDelegates"/>; once the function is collected the
/// entry goes, and the userdata's finalizer releases the native side.
/// </summary>
internal sealed unsafe class DelegateCache
{
    private readonly LuaState _state;
    private int _tableRef;

    public DelegateCache(LuaState state)
    {
        _state = state;
    }

    /// <summary>Creates the weak-keyed table; runs once the object translator exists.</summary>
    public void Initialize()
    {
        IntPtr l = _state.Handle;
        LuaNative.lua_createtable(l, 0, 0);
        LuaNative.lua_createtable(l, 0, 1);
        LuaNative.PushBytes(l, "__mode"u8);
        LuaNative.PushBytes(l, "k"u8);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_setmetatable(l, -2);
        _tableRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    /// <summary>
    /// The delegate for the function at <paramref name="index"/>: the one made before for this type while it
    /// is alive, else a new one from <paramref name="make"/> (which takes a new reference to the function).
    /// </summary>
    public T Get<T>(IntPtr l, int index, delegate*<LuaFunction?, T?> make)
        where T : Delegate
    {
        int top = LuaNative.lua_gettop(l);
        if (index < 0)
            index = top + index + 1;
        try
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _tableRef);
            LuaNative.lua_pushvalue(l, index);
            LuaNative.lua_rawget(l, -2);
            FunctionDelegates entry;
            if (ObjectTranslator.TryGet(l, -1, out object? found) && found is FunctionDelegates known)
            {
                entry = known;
                T? made = entry.Find<T>();
                if (made != null)
                    return made;
            }
            else
            {
                entry = new FunctionDelegates();
                LuaNative.lua_pushvalue(l, index);
                _state.Translator.Push(l, entry);
                LuaNative.lua_rawset(l, top + 1);
            }
            LuaNative.lua_pushvalue(l, index);
            var function = new LuaFunction(_state, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
            T value = make(function)!;
            entry.Add(value);
            return value;
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }
}
