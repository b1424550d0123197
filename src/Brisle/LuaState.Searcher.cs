using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Binding;
using Brisle.Native;

namespace Brisle;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Puts the layer's module searcher right after the preload searcher: "a.b" is read as "a/b" through
    /// the script loader; a missing module answers the loader's list of places searched.
    /// </summary>
    private void InstallSearcher()
    {
        int top = LuaNative.lua_gettop(_l);
        PushHelper("installsearcher"u8);
        LuaNative.lua_pushlightuserdata(_l, (void*)(nint)_index);
        LuaNative.lua_pushcclosure(_l, &SearchModule, 1);
        PCall(1, 0);
        LuaNative.lua_settop(_l, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearchModule(IntPtr l)
    {
        try
        {
            LuaState state = FromCallback(l);
            string module = state.ToText(1) ?? "";
            string name = module.Replace('.', '/');
            byte[]? chunk = state.ReadChunk(name);
            if (chunk == null)
            {
                PushString(l, state.ScriptLoader?.FindFileError(name) ?? $"\n\tno script '{name}'");
                return 1;
            }
            if (state.TryLoadBuffer(chunk, "@" + name) != 0)
                return LuaCallback.Fail(l, $"error loading module '{module}': {state.ToText(-1)}");
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "require", e);
        }
    }
}
