using System.Collections;
using Brisle.Native;
using Gorsel.Engine.Core;
using Gorsel.Engine.Tasks;

namespace Brisle.Tasks;

/// <summary>
/// A Lua coroutine stepped as a per-frame task: each step resumes it, and the wait request it yields
/// (kind, amount) becomes the engine wait of that step. The thread is held by a registry reference,
/// released when the coroutine ends, fails or the task is stopped.
/// </summary>
internal sealed unsafe class ScriptRoutine : IEnumerator, IDisposable
{
    private const int KindFrames = 0;
    private const int KindSeconds = 1;
    private const int KindRealSeconds = 2;
    private const int KindEndOfFrame = 3;
    private const int KindFixedStep = 4;

    private readonly LuaState _state;
    private IntPtr _thread;
    private int _threadRef;
    private int _pendingArgs;
    private int _framesLeft;

    private ScriptRoutine(LuaState state, IntPtr thread, int threadRef, int args)
    {
        _state = state;
        _thread = thread;
        _threadRef = threadRef;
        _pendingArgs = args;
    }

    public object? Current { get; private set; }

    /// <summary>Makes a coroutine of the function at index 1 of <paramref name="l"/>, with the values above it as its arguments.</summary>
    public static ScriptRoutine Create(LuaState state, IntPtr l)
    {
        int top = LuaNative.lua_gettop(l);
        IntPtr thread = LuaNative.lua_newthread(l);
        int threadRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_checkstack(thread, top + 1);
        for (int i = 1; i <= top; i++)
            LuaNative.lua_pushvalue(l, i);
        LuaNative.lua_xmove(l, thread, top);
        return new ScriptRoutine(state, thread, threadRef, top - 1);
    }

    public bool MoveNext()
    {
        if (_thread == IntPtr.Zero || _state.IsDisposed)
            return false;
        if (_framesLeft > 0)
        {
            _framesLeft--;
            Current = null;
            return true;
        }
        int args = _pendingArgs;
        _pendingArgs = 0;
        _state.EnterScript();
        int status = LuaNative.lua_resume(_thread, args);
        _state.ExitScript();
        if (status == LuaNative.StatusYield)
        {
            Current = ReadWait();
            LuaNative.lua_settop(_thread, 0);
            return true;
        }
        if (status != LuaNative.StatusOk)
            ReportError();
        Dispose();
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (_threadRef > 0 && !_state.IsDisposed)
            LuaNative.luaL_unref(_state.Handle, LuaNative.RegistryIndex, _threadRef);
        _threadRef = 0;
        _thread = IntPtr.Zero;
    }

    private object? ReadWait()
    {
        IntPtr t = _thread;
        int kind = LuaNative.lua_type(t, 1) == LuaNative.TNumber ? (int)LuaNative.lua_tonumber(t, 1) : KindFrames;
        double amount = LuaNative.lua_type(t, 2) == LuaNative.TNumber ? LuaNative.lua_tonumber(t, 2) : 1;
        switch (kind)
        {
            case KindSeconds:
                return new WaitSeconds((float)amount);
            case KindRealSeconds:
                return new WaitRealSeconds((float)amount);
            case KindEndOfFrame:
                return Wait.EndOfFrame;
            case KindFixedStep:
                return Wait.FixedStep;
            default:
                _framesLeft = Math.Max(0, (int)amount - 1);
                return null;
        }
    }

    private void ReportError()
    {
        string message = _state.ThreadErrorText(_thread);
        EngineLog.Error("LUA: a frame task failed: " + message);
    }
}
