using Brisle.Native;

namespace Brisle.Libraries;

/// <summary>
/// The native script modules every state opens, each through its open function: LPeg and lua-cjson from
/// the system's Lua 5.1 C modules (loaded against LuaJIT's global symbols), struct and profiler from the
/// layer's own scripts, and protobuf_c and libconapi as module names only (no implementation here: their
/// tables are empty). <see cref="OpenAll"/> opens them in the order the host needs.
/// </summary>
public static unsafe class LuaLibraries
{
    /// <summary>The folder of the system's Lua 5.1 C modules (cjson.so, lpeg.so).</summary>
    public static string ModuleFolder { get; set; } = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>Opens protobuf_c, libconapi, lpeg, struct, cjson, cjson.safe and profiler, in that order.</summary>
    /// <exception cref="DllNotFoundException">A system module is missing.</exception>
    /// <exception cref="LuaException">An open function failed.</exception>
    public static void OpenAll(LuaState state)
    {
        OpenProtobufC(state);
        OpenLibconapi(state);
        OpenLpeg(state);
        OpenStruct(state);
        OpenCjson(state);
        OpenCjsonSafe(state);
        OpenProfiler(state);
    }

    /// <summary>Registers the module name "protobuf_c" (an empty module).</summary>
    public static void OpenProtobufC(LuaState state) => RegisterName(state, "protobuf_c");

    /// <summary>Registers the module name "libconapi" (an empty module).</summary>
    public static void OpenLibconapi(LuaState state) => RegisterName(state, "libconapi");

    /// <summary>Opens LPeg as "lpeg" (also the global lpeg).</summary>
    public static void OpenLpeg(LuaState state) => OpenNative(state, "lpeg.so", "luaopen_lpeg", "lpeg");

    /// <summary>Opens lua-cjson as "cjson".</summary>
    public static void OpenCjson(LuaState state) => OpenNative(state, "cjson.so", "luaopen_cjson", "cjson");

    /// <summary>Opens lua-cjson's raising-free variant as "cjson.safe".</summary>
    public static void OpenCjsonSafe(LuaState state) => OpenNative(state, "cjson.so", "luaopen_cjson_safe", "cjson.safe");

    /// <summary>Opens the struct module as "struct" (also the global struct).</summary>
    public static void OpenStruct(LuaState state) => OpenScript(state, "brisle/struct", "struct");

    /// <summary>Opens the profiler module as "profiler" (also the global profiler).</summary>
    public static void OpenProfiler(LuaState state) => OpenScript(state, "brisle/profiler", "profiler");

    private static void RegisterName(LuaState state, string name)
    {
        state.ThrowIfDisposed();
        state.NewTable();
        state.SetLoadedModule(name);
    }

    private static void OpenNative(LuaState state, string file, string symbol, string name)
    {
        string path = Path.Combine(ModuleFolder, file);
        IntPtr open = LuaLibrary.FindModuleFunction(path, symbol, out string error);
        if (open == IntPtr.Zero)
            throw new DllNotFoundException($"Lua module {name}: {error}");
        state.OpenLibrary((delegate* unmanaged[Cdecl]<IntPtr, int>)open, name, name);
    }

    private static void OpenScript(LuaState state, string script, string name)
    {
        object?[] results = state.DoFile(script);
        state.PushObject(results.Length > 0 ? results[0] : null);
        state.PushGlobals();
        state.PushObject(results.Length > 0 ? results[0] : null);
        state.RawSetField(-2, name);
        state.Pop(1);
        state.SetLoadedModule(name);
        foreach (object? r in results)
            (r as IDisposable)?.Dispose();
    }
}
