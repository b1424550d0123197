using System.Runtime.InteropServices;
using Brisle.Native;
using Gorsel.Engine.Core;

namespace Brisle.Libraries;

/// <summary>
/// The native script modules every state opens, each through its open function: LPeg and lua-cjson from
/// the system's Lua 5.1 C modules (loaded against LuaJIT's global symbols), struct and profiler from the
/// layer's own scripts, and protobuf_c and libconapi as module names only (no implementation here: their
/// tables are empty). <see cref="OpenAll"/> opens them in the order the host needs.
/// </summary>
public static unsafe class LuaLibraries
{
    private static string? s_moduleFolder;
    private static string? s_foundFolder;

    static LuaLibraries()
    {
        ResetRegistry.Register("LuaLibraries.ModuleFolder", static () =>
        {
            s_moduleFolder = null;
            s_foundFolder = null;
        });
    }

    /// <summary>
    /// The folder of the system's Lua 5.1 C modules (cjson.so, lpeg.so). A folder set here wins; otherwise
    /// the first of <see cref="GetCandidateFolders"/> for this process's architecture that holds cjson.so
    /// (the first candidate when none does, so the error names the expected place). Null goes back to finding it.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string ModuleFolder
    {
        get => s_moduleFolder ?? (s_foundFolder ??= FindModuleFolder(RuntimeInformation.ProcessArchitecture, HoldsModules));
        set => s_moduleFolder = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// Where the C modules may live, in search order: the multiarch folder of the architecture (Debian and
    /// Ubuntu), then the usual single-architecture folders.
    /// </summary>
    public static IReadOnlyList<string> GetCandidateFolders(Architecture architecture)
    {
        var folders = new List<string>(5);
        if (MultiarchTriplet(architecture) is string triplet)
            folders.Add($"/usr/lib/{triplet}/lua/5.1");
        folders.Add("/usr/local/lib/lua/5.1");
        folders.Add("/usr/lib/lua/5.1");
        if (architecture is Architecture.X64 or Architecture.Arm64)
            folders.Add("/usr/lib64/lua/5.1");
        return folders;
    }

    internal static string FindModuleFolder(Architecture architecture, Func<string, bool> holdsModules)
    {
        IReadOnlyList<string> candidates = GetCandidateFolders(architecture);
        foreach (string folder in candidates)
        {
            if (holdsModules(folder))
                return folder;
        }
        return candidates[0];
    }

    private static bool HoldsModules(string folder) => File.Exists(Path.Combine(folder, "cjson.so"));

    // The GNU triplets Debian names its library folders with.
    private static string? MultiarchTriplet(Architecture architecture) => architecture switch
    {
        Architecture.X64 => "x86_64-linux-gnu",
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.X86 => "i386-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.RiscV64 => "riscv64-linux-gnu",
        Architecture.Ppc64le => "powerpc64le-linux-gnu",
        Architecture.S390x => "s390x-linux-gnu",
        Architecture.LoongArch64 => "loongarch64-linux-gnu",
        _ => null,
    };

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
            throw new DllNotFoundException($"Lua module {name}: cannot open {symbol} from {path}: {(error.Length > 0 ? error : "not found")}");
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
