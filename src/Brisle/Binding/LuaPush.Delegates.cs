using Brisle.Native;

namespace Brisle.Binding;

public static unsafe partial class LuaPush
{
    /// <summary>
    /// A delegate as something scripts can call: nil for null, the Lua function itself for a delegate made
    /// from a function of this state, else a function calling the delegate through <paramref name="invoker"/>
    /// (a generated callback that finds the delegate as its second upvalue).
    /// </summary>
    public static void Delegate(IntPtr l, System.Delegate? value, delegate* unmanaged[Cdecl]<IntPtr, int> invoker)
    {
        if (value == null)
        {
            LuaNative.lua_pushnil(l);
            return;
        }
        LuaState state = LuaState.FromCallback(l);
        if (value.HasSingleTarget && value.Target is LuaDelegateTarget target && target.Function.State == state && !target.Function.IsDisposed)
        {
            target.Function.Push(l);
            return;
        }
        // The raw callback reports failure as (marker, message); the wrapper raises it on the Lua side.
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, state.HelpersRef);
        LuaNative.PushBytes(l, "wrap"u8);
        LuaNative.lua_rawget(l, -2);
        LuaNative.lua_remove(l, -2);
        LuaNative.lua_pushlightuserdata(l, (void*)(nint)state.Index);
        state.Translator.Push(l, value);
        LuaNative.lua_pushcclosure(l, invoker, 2);
        if (LuaNative.lua_pcall(l, 1, 1, 0) != 0)
            throw new LuaException("cannot make a callable of " + value.GetType().Name);
    }
}
