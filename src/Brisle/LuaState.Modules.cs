using Brisle.Native;

namespace Brisle;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Calls a C open function (<c>luaopen_*</c>) as a protected call with the module name; when it returns
    /// a table and <paramref name="storeAs"/> is given, stores it in the loaded-modules table under that name.
    /// </summary>
    /// <exception cref="LuaException">The open function raised.</exception>
    public void OpenLibrary(delegate* unmanaged[Cdecl]<IntPtr, int> open, string moduleName, string? storeAs = null)
    {
        ThrowIfDisposed();
        int top = LuaNative.lua_gettop(_l);
        LuaNative.lua_pushcclosure(_l, open, 0);
        PushString(moduleName);
        PCall(1, 1);
        if (storeAs != null && LuaNative.lua_type(_l, -1) == LuaNative.TTable)
            SetLoadedModule(storeAs);
        LuaNative.lua_settop(_l, top);
    }

    /// <summary>Pushes the loaded-modules table (the registry's "_LOADED", which <c>require</c> reads).</summary>
    public void PushLoadedModules()
    {
        ThrowIfDisposed();
        LuaNative.lua_pushvalue(_l, LuaNative.RegistryIndex);
        RawGetField(-1, "_LOADED");
        LuaNative.lua_remove(_l, -2);
        if (LuaNative.lua_type(_l, -1) != LuaNative.TTable)
        {
            LuaNative.lua_pop(_l, 1);
            LuaNative.lua_newtable(_l);
            LuaNative.lua_pushvalue(_l, LuaNative.RegistryIndex);
            LuaNative.lua_pushvalue(_l, -2);
            RawSetField(-2, "_LOADED");
            LuaNative.lua_pop(_l, 1);
        }
    }

    /// <summary>Stores the value on top of the stack (popped) as the loaded module of a name.</summary>
    public void SetLoadedModule(string name)
    {
        PushLoadedModules();
        LuaNative.lua_insert(_l, -2);
        RawSetField(-2, name);
        LuaNative.lua_pop(_l, 1);
    }

    /// <summary>Pushes the loaded module of a name (nil when none).</summary>
    public void GetLoadedModule(string name)
    {
        PushLoadedModules();
        RawGetField(-1, name);
        LuaNative.lua_remove(_l, -2);
    }

    /// <summary>The "package.path" text; setting it replaces it (the host empties it to route every request through the loader).</summary>
    public string PackagePath
    {
        get
        {
            ThrowIfDisposed();
            GetGlobal("package");
            string? path = null;
            if (LuaNative.lua_type(_l, -1) == LuaNative.TTable)
            {
                RawGetField(-1, "path");
                path = ToText(-1);
                LuaNative.lua_pop(_l, 1);
            }
            LuaNative.lua_pop(_l, 1);
            return path ?? "";
        }
        set
        {
            ThrowIfDisposed();
            GetGlobal("package");
            if (LuaNative.lua_type(_l, -1) == LuaNative.TTable)
            {
                PushString(value);
                RawSetField(-2, "path");
            }
            LuaNative.lua_pop(_l, 1);
        }
    }
}
