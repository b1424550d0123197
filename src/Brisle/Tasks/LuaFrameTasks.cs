using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Binding;
using Brisle.Native;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Brisle.Tasks;

/// <summary>
/// Script coroutines as per-frame tasks of a host component. Registering defines, in the state:
/// StartFrameTask(f, ...) (runs f as a coroutine task on the host; returns the task), StopFrameTask(task),
/// and inside such a task WaitFrames(n), WaitSeconds(s), WaitRealSeconds(s), WaitEndOfFrame() and
/// WaitFixedStep(). A script error inside a task is logged and ends that task.
/// </summary>
public static unsafe class LuaFrameTasks
{
    // Keyed by the state itself, so a closed state's host goes with it.
    private static readonly ConditionalWeakTable<LuaState, Component> s_hosts = new();

    /// <summary>Defines the task functions in a state with <paramref name="host"/> as the component running the tasks.</summary>
    /// <exception cref="LuaException">The script part failed to load.</exception>
    public static void Register(LuaState state, Component host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        state.ThrowIfDisposed();
        s_hosts.AddOrUpdate(state, host);
        Define(state, "StartFrameTask", &Start);
        Define(state, "StopFrameTask", &Stop);
        state.DoFile("brisle/frametask");
    }

    /// <summary>The host component of a state's tasks, if registered.</summary>
    public static Component? HostOf(LuaState state) => s_hosts.TryGetValue(state, out Component? host) ? host : null;

    private static void Define(LuaState state, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr l = state.Handle;
        state.PushHelper("wrap"u8);
        LuaNative.lua_pushlightuserdata(l, (void*)(nint)state.Index);
        LuaNative.lua_pushcclosure(l, fn, 1);
        state.PCall(1, 1);
        state.SetGlobal(name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Start(IntPtr l)
    {
        try
        {
            LuaState state = LuaState.FromCallback(l);
            if (LuaNative.lua_type(l, 1) != LuaNative.TFunction)
                throw LuaArgs.BadArgument(l, 1, 1, "StartFrameTask", "function");
            Component? host = HostOf(state);
            if (host == null || !EngineObject.IsAlive(host))
                return LuaCallback.Fail(l, "StartFrameTask: the host component is gone");
            var routine = ScriptRoutine.Create(state, l);
            FrameTask task = host.StartTask(routine);
            LuaPush.Object(state, l, task);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "StartFrameTask", e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Stop(IntPtr l)
    {
        try
        {
            if (!ObjectTranslator.TryGet(l, 1, out object? o) || o is not FrameTask task)
            {
                if (LuaNative.lua_type(l, 1) == LuaNative.TNil)
                    return 0;
                throw LuaArgs.BadArgument(l, 1, 1, "StopFrameTask", "FrameTask");
            }
            task.Host.StopTask(task);
            return 0;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "StopFrameTask", e);
        }
    }
}
