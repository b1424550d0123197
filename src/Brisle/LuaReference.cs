using Brisle.Native;

namespace Brisle;

/// <summary>
/// A Lua value kept alive by a registry reference. Dispose it when done; a reference that is only
/// dropped is released by the state on its next collection step (finalizers never touch the state).
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    /// <summary>The finalizer queues the reference; the state releases it on its thread.</summary>
    ~LuaReference()
    {
        int r = _ref;
        if (r > 0 && !State.IsDisposed)
            State.QueueUnref(r);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>The registry reference; 0 once disposed.</summary>
    public int Reference => _ref;

    /// <summary>Whether the reference has been released.</summary>
    public bool IsDisposed => _ref <= 0 || State.IsDisposed;

    /// <summary>Pushes the value onto the state's stack.</summary>
    /// <exception cref="ObjectDisposedException">The reference or its state has been disposed.</exception>
    public void Push()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        LuaNative.lua_rawgeti(State.Handle, LuaNative.RegistryIndex, _ref);
    }

    internal void Push(IntPtr l)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _ref);
    }

    /// <summary>Releases the registry reference; the value may then be collected.</summary>
    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (r > 0 && !State.IsDisposed)
        {
            LuaNative.luaL_unref(State.Handle, LuaNative.RegistryIndex, r);
            OnDisposed();
        }
    }

    /// <summary>Forgets the reference without touching the state (the state is closing).</summary>
    internal void Forget()
    {
        _ref = 0;
        GC.SuppressFinalize(this);
    }

    private protected virtual void OnDisposed()
    {
    }

    /// <summary>Calls the value (a function, or a table with __call) with the given arguments; returns all results.</summary>
    /// <exception cref="LuaException">The script raised an error.</exception>
    public object?[] Call(params object?[] args)
    {
        int top = BeginCall();
        for (int i = 0; i < args.Length; i++)
            State.PushObject(args[i]);
        State.PCall(args.Length, LuaNative.MultRet);
        return State.PopResults(top);
    }

    /// <summary>Calls the value with no arguments, discarding results; allocates nothing.</summary>
    public void Invoke()
    {
        int top = BeginCall();
        EndCall(top, 0, 0);
    }

    /// <summary>Calls the value with two numbers, discarding results; allocates nothing.</summary>
    public void Invoke(double a, double b)
    {
        int top = BeginCall();
        LuaNative.lua_pushnumber(State.Handle, a);
        LuaNative.lua_pushnumber(State.Handle, b);
        EndCall(top, 2, 0);
    }

    /// <summary>Calls the value with one text, discarding results.</summary>
    public void Invoke(string? a)
    {
        int top = BeginCall();
        State.Push(a);
        EndCall(top, 1, 0);
    }

    /// <summary>Calls the value with one byte string, discarding results; allocates nothing.</summary>
    public void Invoke(ReadOnlySpan<byte> a)
    {
        int top = BeginCall();
        LuaNative.PushBytes(State.Handle, a);
        EndCall(top, 1, 0);
    }

    /// <summary>Calls the value with a number and a boolean, discarding results; allocates nothing.</summary>
    public void Invoke(double a, bool b)
    {
        int top = BeginCall();
        LuaNative.lua_pushnumber(State.Handle, a);
        LuaNative.lua_pushboolean(State.Handle, b ? 1 : 0);
        EndCall(top, 2, 0);
    }

    /// <summary>
    /// Starts a typed call: pushes the value and returns the stack top to pass to <see cref="EndCall"/>
    /// after pushing the arguments. Used by generated delegates.
    /// </summary>
    public int BeginCall()
    {
        State.ThrowIfDisposed();
        int top = LuaNative.lua_gettop(State.Handle);
        Push(State.Handle);
        return top;
    }

    /// <summary>Runs a call begun with <see cref="BeginCall"/>; the results are left above <paramref name="top"/>.</summary>
    /// <exception cref="LuaException">The script raised an error; the stack is back at <paramref name="top"/>.</exception>
    public void EndCall(int top, int argCount, int resultCount)
    {
        State.PCall(argCount, resultCount);
        if (resultCount == 0)
            LuaNative.lua_settop(State.Handle, top);
    }
}
