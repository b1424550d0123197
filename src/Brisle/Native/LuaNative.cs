using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brisle.Native;

/// <summary>
/// Raw LuaJIT 2.1 C API (the Lua 5.1 level). Every pointer is a <c>lua_State*</c>.
/// </summary>
/// <remarks>
/// NOTE: calls marked <see cref="SuppressGCTransitionAttribute"/> neither allocate on the Lua heap nor run
/// metamethods, so they can never re-enter managed code; the others may run a collection step and with it
/// a finalizer that calls back into managed code.
/// WARNING: <c>lua_error</c>, <c>lua_call</c> and every <c>luaL_check*</c> raise by unwinding and are
/// deliberately absent: a Lua error must never unwind a managed frame.
/// </remarks>
internal static unsafe partial class LuaNative
{
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    public const int MultRet = -1;
    public const int NoRef = -2;
    public const int RefNil = -1;

    public const int StatusOk = 0;
    public const int StatusYield = 1;
    public const int ErrRun = 2;
    public const int ErrSyntax = 3;
    public const int ErrMem = 4;
    public const int ErrErr = 5;

    public const int GcStop = 0;
    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountB = 4;
    public const int GcStep = 5;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    /// <summary>LuaJIT's type code of FFI cdata.</summary>
    public const int TCData = 10;

    /// <summary>The pseudo-index of a C closure's upvalue <paramref name="i"/> (1-based).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // State
    [LibraryImport(LuaLibrary.Name)] public static partial IntPtr luaL_newstate();
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_close(IntPtr l);
    [LibraryImport(LuaLibrary.Name)] public static partial void luaL_openlibs(IntPtr l);
    [LibraryImport(LuaLibrary.Name)] public static partial IntPtr lua_newthread(IntPtr l);
    [LibraryImport(LuaLibrary.Name)] public static partial int lua_gc(IntPtr l, int what, int data);

    // Stack
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_settop(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_remove(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_insert(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_replace(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name)] public static partial int lua_checkstack(IntPtr l, int extra);
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // Reading
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial int lua_type(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial int lua_isnumber(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial double lua_tonumber(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial long lua_tointeger(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial int lua_toboolean(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name)] public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial nuint lua_objlen(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void* lua_topointer(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial int lua_rawequal(IntPtr l, int a, int b);

    // Pushing
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr l, void* p);
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_pushcclosure(IntPtr l, IntPtr fn, int n);
    [LibraryImport(LuaLibrary.Name)] public static partial int lua_pushthread(IntPtr l);

    // Tables (only raw access: the non-raw forms run metamethods, which may raise)
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_rawget(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr l, int idx, int n);
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_rawset(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_rawseti(IntPtr l, int idx, int n);
    [LibraryImport(LuaLibrary.Name)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(LuaLibrary.Name)] public static partial void* lua_newuserdata(IntPtr l, nuint size);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name)] public static partial int lua_setmetatable(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name)] public static partial int lua_next(IntPtr l, int idx);

    // The same calls where they cannot allocate: a key set into a table made with room for every key
    // (lua_createtable with the count) never resizes it, and giving a table a metatable only links the two.
    [LibraryImport(LuaLibrary.Name, EntryPoint = "lua_rawset"), SuppressGCTransition] public static partial void lua_rawset_sized(IntPtr l, int idx);
    [LibraryImport(LuaLibrary.Name, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static partial int lua_setmetatable_table(IntPtr l, int idx);

    // Calls and chunks
    [LibraryImport(LuaLibrary.Name)] public static partial int lua_pcall(IntPtr l, int nargs, int nresults, int errfunc);
    [LibraryImport(LuaLibrary.Name)] public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, byte* name, byte* mode);
    [LibraryImport(LuaLibrary.Name)] public static partial int lua_resume(IntPtr l, int narg);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] public static partial int lua_status(IntPtr l);

    // References
    [LibraryImport(LuaLibrary.Name)] public static partial int luaL_ref(IntPtr l, int t);
    [LibraryImport(LuaLibrary.Name)] public static partial void luaL_unref(IntPtr l, int t, int r);

    // Convenience over the macros of lua.h
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr l) => lua_createtable(l, 0, 0);

    /// <summary>Pushes UTF-8 bytes as a Lua string.</summary>
    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(l, p, (nuint)bytes.Length);
    }
}
