using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Binding;
using Brisle.Native;

namespace Brisle;

public sealed unsafe partial class LuaState
{
    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Runs the layer's base script ("brisle": value types, the event tables UpdateBeat, LateUpdateBeat and
    /// FixedUpdateBeat) and defines IsNull(o), true for nil and for destroyed engine objects. Runs once.
    /// </summary>
    /// <exception cref="LuaException">The base script failed.</exception>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted)
            return;
        PushHelper("wrap"u8);
        LuaNative.lua_pushlightuserdata(_l, (void*)(nint)_index);
        LuaNative.lua_pushcclosure(_l, &IsNull, 1);
        PCall(1, 1);
        SetGlobal("IsNull");
        DoFile("brisle");
        IsStarted = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNull(IntPtr l)
    {
        try
        {
            int t = LuaNative.lua_type(l, 1);
            bool isNull = t == LuaNative.TNil || t == LuaNative.TNone
                || (t == LuaNative.TUserdata && ObjectTranslator.TryGet(l, 1, out object? o) && EngineObjects.IsDestroyed(o!));
            LuaNative.lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "IsNull", e);
        }
    }
}
