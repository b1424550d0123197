using System.Reflection;
using System.Runtime.InteropServices;

namespace Brisle.Native;

/// <summary>
/// Loads LuaJIT once per process with its symbols made global, so that Lua C modules which do not link
/// the Lua library themselves (Debian's cjson.so and lpeg.so) resolve against it, and points the
/// runtime's resolver for <see cref="LuaNative"/> at that same handle. Where the library lands decides
/// whether its JIT can place machine code: <see cref="LuaJitPlacement"/> chooses.
/// </summary>
internal static class LuaLibrary
{
    /// <summary>The library name the imports in <see cref="LuaNative"/> use.</summary>
    public const string Name = "luajit";

    private static readonly string[] s_candidates = ["libluajit-5.1.so.2", "libluajit-5.1.so"];
    private static readonly object s_lock = new();
    private static IntPtr s_handle;

    /// <summary>The native handle of LuaJIT; loads it on first use.</summary>
    /// <exception cref="DllNotFoundException">LuaJIT is not installed.</exception>
    public static IntPtr Handle
    {
        get
        {
            EnsureLoaded();
            return s_handle;
        }
    }

    /// <summary>An address inside LuaJIT's code (one of its functions); loads it on first use.</summary>
    public static IntPtr CodeAddress => LibDl.DlSym(Handle, "luaL_newstate");

    /// <summary>Loads LuaJIT (RTLD_NOW | RTLD_GLOBAL) and installs the import resolver; safe to call often.</summary>
    public static void EnsureLoaded()
    {
        if (Volatile.Read(ref s_handle) != IntPtr.Zero)
            return;
        lock (s_lock)
        {
            if (s_handle != IntPtr.Zero)
                return;
            string error = "";
            IntPtr handle = LuaJitPlacement.Load(() =>
            {
                foreach (string candidate in s_candidates)
                {
                    IntPtr h = LibDl.DlOpen(candidate, LibDl.RtldNow | LibDl.RtldGlobal);
                    if (h != IntPtr.Zero)
                        return h;
                    error = LibDl.LastError();
                }
                return IntPtr.Zero;
            });
            if (handle == IntPtr.Zero)
                throw new DllNotFoundException($"LuaJIT: cannot load {string.Join(" or ", s_candidates)}: {error}");
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
            Volatile.Write(ref s_handle, handle);
        }
    }

    /// <summary>Opens a Lua C module (after LuaJIT is global) and finds one of its functions; zero when missing.</summary>
    public static IntPtr FindModuleFunction(string modulePath, string symbol, out string error)
    {
        EnsureLoaded();
        IntPtr module = LibDl.DlOpen(modulePath, LibDl.RtldNow | LibDl.RtldGlobal);
        if (module == IntPtr.Zero)
        {
            error = LibDl.LastError();
            return IntPtr.Zero;
        }
        IntPtr fn = LibDl.DlSym(module, symbol);
        error = fn == IntPtr.Zero ? $"{modulePath}: no symbol {symbol}" : "";
        return fn;
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == Name ? s_handle : IntPtr.Zero;
}
