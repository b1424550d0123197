using Brisle.Native;

namespace Brisle.Binding;

/// <summary>
/// Registers one bound class into a state: its functions, property accessors and constants, then the class
/// table at its global path and the metatable of its userdata. Generated registration code drives it;
/// it touches no engine API, so it may run on a worker thread.
/// </summary>
public unsafe ref struct LuaClassBuilder
{
    private const int Methods = 1;
    private const int Getters = 2;
    private const int Setters = 3;
    private const int StaticGetters = 4;
    private const int StaticSetters = 5;
    private const int FastMethods = 6;
    private const int MultiMethods = 7;
    private const int TableCount = 7;

    private readonly LuaState _state;
    private readonly IntPtr _l;
    private readonly int _base;
    private readonly string _path;
    private readonly Type? _type;
    private readonly string? _basePath;

    private LuaClassBuilder(LuaState state, string path, Type? type, string? basePath)
    {
        state.ThrowIfDisposed();
        _state = state;
        _l = state.Handle;
        _path = path;
        _type = type;
        _basePath = basePath;
        _base = LuaNative.lua_gettop(_l);
        for (int i = 0; i < TableCount; i++)
            LuaNative.lua_newtable(_l);
    }

    /// <summary>
    /// Starts a class at a dotted global path. <paramref name="type"/> is the type of its instances (null for
    /// a static class); <paramref name="basePath"/> the path of its bound base class, if any (the base may
    /// be registered later).
    /// </summary>
    public static LuaClassBuilder Begin(LuaState state, string path, Type? type, string? basePath = null) =>
        new(state, path, type, basePath);

    /// <summary>A method (static or instance: instance methods take the object first), a constructor or an operator.</summary>
    public readonly void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(Methods, name, fn);

    /// <summary>A method that returns more than one result (its out parameters follow the return value).</summary>
    public readonly void MethodWithResults(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(MultiMethods, name, fn);

    /// <summary>
    /// A static method called through the FFI: <paramref name="fn"/> is its native entry and
    /// <paramref name="signature"/> its return and parameter codes (v void, b bool as int, i/I int/uint,
    /// l/L long/ulong, c/C sbyte/byte, s/S short/ushort, f float, d double), for example "fiif";
    /// <paramref name="member"/> names it in errors ("Class.Method").
    /// </summary>
    public readonly void FastMethod(string name, IntPtr fn, string signature, string member)
    {
        PushFastEntry(name, fn, signature, member);
        LuaNative.lua_rawset(_l, _base + FastMethods);
    }

    /// <summary>
    /// A static method with both entries: the FFI one (<paramref name="fast"/>, as for <see cref="FastMethod"/>)
    /// for calls whose arguments fit its signature exactly, the plain one (<paramref name="plain"/>) for any
    /// other call, so argument checks and error texts are the plain call's. For methods that cannot call back into Lua.
    /// </summary>
    public readonly void GuardedFastMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> plain, IntPtr fast, string signature, string member)
    {
        AddFast(FastMethods, name, plain, fast, signature, member);
    }

    /// <summary>Pushes the name and the entry table {fn, signature, member} of an FFI-bound method.</summary>
    private readonly void PushFastEntry(string name, IntPtr fn, string signature, string member)
    {
        _state.PushString(name);
        LuaNative.lua_createtable(_l, 4, 0);
        _state.PushString(member);
        LuaNative.lua_rawseti(_l, -2, 3);
        LuaNative.lua_pushlightuserdata(_l, (void*)fn);
        LuaNative.lua_rawseti(_l, -2, 1);
        _state.PushString(signature);
        LuaNative.lua_rawseti(_l, -2, 2);
    }

    /// <summary>The read accessor of an instance property or field; called with the object.</summary>
    public readonly void Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(Getters, name, fn);

    /// <summary>The write accessor of an instance property or field; called with the object and the value.</summary>
    public readonly void Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(Setters, name, fn);

    /// <summary>
    /// The read accessor of an instance property or field that runs no other code, with both entries: the
    /// FFI one (<paramref name="fast"/>, taking the userdata's payload and returning the value with the
    /// signature code <paramref name="code"/>) and the plain one for anything it defers.
    /// </summary>
    public readonly void FastGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> plain, IntPtr fast, string code, string member) =>
        AddFast(Getters, name, plain, fast, code, member);

    /// <summary>The write accessor of an instance property or field that runs no other code, with both entries, as <see cref="FastGetter"/>.</summary>
    public readonly void FastSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> plain, IntPtr fast, string code, string member) =>
        AddFast(Setters, name, plain, fast, code, member);

    /// <summary>The read accessor of a static property or field.</summary>
    public readonly void StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(StaticGetters, name, fn);

    /// <summary>The write accessor of a static property or field; called with the value.</summary>
    public readonly void StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(StaticSetters, name, fn);

    /// <summary>Defines the class in the state.</summary>
    /// <exception cref="LuaException">The definition failed (for example the base libraries are not open).</exception>
    public readonly void End()
    {
        IntPtr l = _l;
        _state.PushHelper("defineclass"u8);
        _state.PushString(_path);
        for (int i = 1; i <= 5; i++)
            LuaNative.lua_pushvalue(l, _base + i);
        if (_basePath == null)
            LuaNative.lua_pushnil(l);
        else
            _state.PushString(_basePath);
        _state.Translator.PushMetamethods(l);
        LuaNative.lua_pushboolean(l, _type != null ? 1 : 0);
        LuaNative.lua_pushvalue(l, _base + FastMethods);
        LuaNative.lua_pushlightuserdata(l, LuaFastCall.ErrorFlag);
        LuaNative.lua_pushcclosure(l, LuaFastCall.TakeErrorFunction, 0);
        _state.Translator.Push(l, _type);
        LuaNative.lua_pushvalue(l, _base + MultiMethods);
        _state.PCall(15, 1);
        if (_type != null && LuaNative.lua_type(l, -1) == LuaNative.TTable)
            _state.Translator.RegisterType(_type, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
        LuaNative.lua_settop(l, _base);
    }

    /// <summary>Defines an enum's names and numbers as a table at a dotted global path.</summary>
    public static void Enum(LuaState state, string path, ReadOnlySpan<string> names, ReadOnlySpan<long> values)
    {
        state.ThrowIfDisposed();
        IntPtr l = state.Handle;
        int top = LuaNative.lua_gettop(l);
        state.PushHelper("defineenum"u8);
        state.PushString(path);
        LuaNative.lua_createtable(l, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            state.PushString(names[i]);
            LuaNative.lua_pushnumber(l, values[i]);
            LuaNative.lua_rawset(l, -3);
        }
        state.PCall(2, 0);
        LuaNative.lua_settop(l, top);
    }

    /// <summary>An accessor entry {fast, code, member, plain}, made into a stub when the class is defined.</summary>
    private readonly void AddFast(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> plain, IntPtr fast, string code, string member)
    {
        PushFastEntry(name, fast, code, member);
        LuaNative.lua_pushlightuserdata(_l, (void*)(nint)_state.Index);
        LuaNative.lua_pushcclosure(_l, plain, 1);
        LuaNative.lua_rawseti(_l, -2, 4);
        LuaNative.lua_rawset(_l, _base + table);
    }

    private readonly void Add(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        _state.PushString(name);
        LuaNative.lua_pushlightuserdata(_l, (void*)(nint)_state.Index);
        LuaNative.lua_pushcclosure(_l, fn, 1);
        LuaNative.lua_rawset(_l, _base + table);
    }
}
