using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Binding;
using Brisle.Native;
using Gorsel.Engine.Core;

namespace Brisle;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Puts the layer's module searcher right after the preload searcher, in place of the file searchers
    /// of package.path and package.cpath: "a.b" is read as "a/b" through the script loader; a missing
    /// module answers the loader's list of places searched.
    /// </summary>
    private void InstallSearcher() => InstallWith("installsearcher"u8, &SearchModule);

    /// <summary>
    /// Routes the scripts' dofile and loadfile through the script loader too, so a chunk a script runs by
    /// name comes from the same place as DoFile and require; the scripts' own load and loadstring take
    /// source text only.
    /// </summary>
    private void InstallFileFunctions() => InstallWith("installfilefunctions"u8, &LoadFile);

    /// <summary>Routes the scripts' collectgarbage through a helper that tells the state whether they stopped the collector.</summary>
    private void InstallCollector() => InstallWith("installcollector"u8, &CollectorChanged);

    /// <summary>Routes the scripts' print to the engine log.</summary>
    private void InstallPrint() => InstallWith("installprint"u8, &Print);

    /// <summary>(line) -> nothing: one printed line, logged as the engine's own.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(IntPtr l)
    {
        try
        {
            EngineLog.Log(ToText(l, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "print", e);
        }
    }

    /// <summary>
    /// The chunk name of a script run by name: "./" and its path with "/" and ".lua", as LuaJIT names a module
    /// it finds on "./?.lua" and as the package's compiled scripts carry it, so that an error's position
    /// reads alike from loose files and from script bundles ("./game/main.lua:6:").
    /// </summary>
    internal static string ChunkName(string name)
    {
        string path = name.Replace('\\', '/');
        if (path.StartsWith("./", StringComparison.Ordinal))
            path = path[2..];
        return path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? "@./" + path : "@./" + path + ".lua";
    }

    /// <summary>Calls the helper <paramref name="helper"/> with a native function of this state.</summary>
    private void InstallWith(ReadOnlySpan<byte> helper, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        int top = LuaNative.lua_gettop(_l);
        PushHelper(helper);
        LuaNative.lua_pushlightuserdata(_l, (void*)(nint)_index);
        LuaNative.lua_pushcclosure(_l, fn, 1);
        PCall(1, 0);
        LuaNative.lua_settop(_l, top);
    }

    /// <summary>Whether the script has stopped the collector (collectgarbage("stop") and no restart, collection or step since).</summary>
    public bool IsCollectorStopped => _collectorStopped;

    /// <summary>(stopped) -> nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectorChanged(IntPtr l)
    {
        try
        {
            FromCallback(l)._collectorStopped = LuaNative.lua_toboolean(l, 1) != 0;
            return 0;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "collectgarbage", e);
        }
    }

    /// <summary>(name) -> the compiled chunk, or nil and the error text ("cannot open ...", or the compile error).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr l)
    {
        try
        {
            LuaState state = FromCallback(l);
            string? name = ToText(l, 1);
            if (name == null)
                throw Binding.LuaArgs.BadArgument(l, 1, 1, "loadfile", "string");
            if (!ScriptName.IsInsideScriptFolders(name))
            {
                LuaNative.lua_pushnil(l);
                PushString(l, ScriptName.RefusedMessage(name));
                return 2;
            }
            byte[]? chunk = state.ReadChunk(name, out bool mayBeBytecode);
            if (chunk == null)
            {
                LuaNative.lua_pushnil(l);
                PushString(l, state.MissingFileMessage(name));
                return 2;
            }
            if (TryLoadBuffer(l, chunk, ChunkName(name), mayBeBytecode) != 0)
            {
                LuaNative.lua_pushnil(l);
                LuaNative.lua_insert(l, -2);
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "loadfile", e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearchModule(IntPtr l)
    {
        try
        {
            LuaState state = FromCallback(l);
            string module = ToText(l, 1) ?? "";
            string name = module.Replace('.', '/');
            if (!ScriptName.IsInsideScriptFolders(name))
                return LuaCallback.Fail(l, ScriptName.RefusedMessage(module));
            byte[]? chunk = state.ReadChunk(name, out bool mayBeBytecode);
            if (chunk == null)
            {
                PushString(l, state.ScriptLoader?.FindFileError(name) ?? $"\n\tno script '{name}'");
                return 1;
            }
            if (TryLoadBuffer(l, chunk, ChunkName(name), mayBeBytecode) != 0)
                return LuaCallback.Fail(l, $"error loading module '{module}': {ToText(l, -1)}");
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "require", e);
        }
    }
}
