using System.Runtime.CompilerServices;
using Brisle.Binding;
using Brisle.Native;
using Gorsel.Engine.Core;

namespace Brisle;

/// <summary>
/// One LuaJIT state: the stack, registry references, protected calls, chunks read through a pluggable
/// <see cref="IScriptLoader"/>, and the bound objects pushed into it.
/// </summary>
/// <remarks>
/// A state is used by one thread at a time: the main state is set up on a worker (opening libraries and
/// registering bound classes touch no engine API) and then handed to the main thread.
/// Open the base libraries before registering bound classes or running scripts.
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object s_statesLock = new();
    private static LuaState?[] s_states = new LuaState?[8];
    private static int s_jitOffLogged;

    private readonly int _index;
    private readonly int _helpersRef;
    private readonly int _handlerRef;
    private readonly int _getPathRef;
    private IntPtr _main;

    // The thread the host works on: the main thread, or inside a bound function the thread that called it.
    private IntPtr _l;

    private static int s_nativeStates;

    private bool _collectorStopped;

    // Anchored scene objects checked for destruction at each collection step (one per frame).
    private const int SweepPerStep = 64;

    /// <summary>Creates a state with no library open yet.</summary>
    /// <exception cref="DllNotFoundException">LuaJIT is not installed.</exception>
    public LuaState()
        : this(null)
    {
    }

    /// <summary>Creates a state; <paramref name="setUp"/> (tests) runs as the last step of the construction.</summary>
    internal LuaState(Action<LuaState>? setUp)
    {
        LuaLibrary.EnsureLoaded();
        _main = _l = LuaNative.luaL_newstate();
        if (_main == IntPtr.Zero)
            throw new OutOfMemoryException("LuaJIT: cannot create a state");
        Interlocked.Increment(ref s_nativeStates);
        _index = -1;
        Translator = new ObjectTranslator(this);
        Delegates = new DelegateCache(this);
        try
        {
            RegistrySlots.Reserve(_main);
            _index = Register(this);
            _helpersRef = LoadHelpers();
            PushHelper("int64kind"u8);
            LuaNative.lua_rawseti(_l, LuaNative.RegistryIndex, RegistrySlots.Int64Kind);
            _handlerRef = RefHelper("handler"u8);
            _getPathRef = RefHelper("getpath"u8);
            Translator.Initialize();
            Delegates.Initialize();
            setUp?.Invoke(this);
        }
        catch
        {
            // No caller gets the object, so nobody else could ever close the native state.
            CloseNative();
            throw;
        }
    }

    /// <summary>Native states created and not yet closed, process-wide.</summary>
    internal static int NativeStateCount => Volatile.Read(ref s_nativeStates);

    /// <summary>
    /// The native <c>lua_State*</c> the host works on: the main thread, or while a bound function runs the
    /// thread (coroutine) that called it, so that a script function the host calls from there runs on that
    /// thread as a C function's call would. Zero once disposed. Valid only for the call at hand.
    /// </summary>
    public IntPtr Handle => _l;

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _main == IntPtr.Zero;

    /// <summary>
    /// Called by a bound function before its managed call: makes <paramref name="l"/>, the thread that called
    /// it, the one the host works on; returns the previous one for <see cref="LeaveCallback"/>. Used by generated code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IntPtr EnterCallback(IntPtr l)
    {
        IntPtr previous = _l;
        _l = l;
        return previous;
    }

    /// <summary>Called by a bound function after its managed call, with what <see cref="EnterCallback"/> returned.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void LeaveCallback(IntPtr previous)
    {
        // The managed call may have closed the state.
        if (_main != IntPtr.Zero)
            _l = previous;
    }

    /// <summary>Where chunks come from; the base scripts of the layer answer the names it does not have.</summary>
    public IScriptLoader? ScriptLoader { get; set; }

    internal ObjectTranslator Translator { get; }

    internal DelegateCache Delegates { get; }

    internal int Index => _index;

    internal int HelpersRef => _helpersRef;

    /// <summary>The state whose bound function is running; the closure's first upvalue names it. Used by generated code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromCallback(IntPtr l) =>
        Volatile.Read(ref s_states)[(int)(nint)LuaNative.lua_touserdata(l, LuaNative.UpvalueIndex(1))]!;

    internal static LuaState? FromIndex(int index)
    {
        LuaState?[] states = Volatile.Read(ref s_states);
        return (uint)index < (uint)states.Length ? states[index] : null;
    }

    /// <summary>
    /// Opens the standard libraries (base, package, table, string, math, io, os, debug, bit, jit, ffi), with
    /// require, dofile and loadfile reading through the script loader, print writing to the engine log,
    /// debug.sethook sharing the hook with the watchdog, collectgarbage("stop") honoured by the host's
    /// collection steps, and typeof(Class) answering a bound class's native type.
    /// </summary>
    public void OpenBaseLibraries()
    {
        ThrowIfDisposed();
        LuaNative.luaL_openlibs(_l);
        CheckJit();
        InstallSearcher();
        InstallFileFunctions();
        InstallCollector();
        InstallPrint();
        PushHelper("installhooks"u8);
        PCall(0, 0);
        PushHelper("typeof"u8);
        SetGlobal("typeof");
    }

    /// <summary>
    /// Compiles a probe loop; when the JIT cannot place its machine code near the library, turns it off
    /// for this state and says so once per process.
    /// </summary>
    private void CheckJit()
    {
        PushHelper("checkjit"u8);
        PCall(0, 1);
        bool placed = LuaNative.lua_toboolean(_l, -1) != 0;
        LuaNative.lua_pop(_l, 1);
        if (!placed && Interlocked.Exchange(ref s_jitOffLogged, 1) == 0)
        {
            EngineLog.Warning("LUA: LuaJIT cannot place machine code near its library " +
                $"({LuaJitPlacement.FreeSpaceNear(LuaLibrary.CodeAddress) >> 20} MB free within reach); " +
                "scripts run with the JIT off");
        }
    }

    public void ClearStack()
    {
        ThrowIfDisposed();
        LuaNative.lua_settop(_l, 0);
    }

    /// <summary>A full collection. A collector the script has stopped is stopped again afterwards.</summary>
    public void CollectGarbage()
    {
        ThrowIfDisposed();
        ReleasePendingReferences();
        Translator.Sweep(_l, int.MaxValue);
        LuaNative.lua_gc(_l, LuaNative.GcCollect, 0);
        if (_collectorStopped)
            LuaNative.lua_gc(_l, LuaNative.GcStop, 0);
    }

    /// <summary>
    /// One incremental collection step of the given size (0 is the default step); true when a cycle ended.
    /// Nothing while the script has stopped the collector (a step would set it running again).
    /// </summary>
    public bool StepGarbageCollector(int size = 0)
    {
        ThrowIfDisposed();
        ReleasePendingReferences();
        Translator.Sweep(_l, SweepPerStep);
        if (_collectorStopped)
            return false;
        return LuaNative.lua_gc(_l, LuaNative.GcStep, size) != 0;
    }

    /// <summary>Memory in use by the state, in bytes.</summary>
    public long MemoryInUse
    {
        get
        {
            ThrowIfDisposed();
            return LuaNative.lua_gc(_l, LuaNative.GcCount, 0) * 1024L + LuaNative.lua_gc(_l, LuaNative.GcCountB, 0);
        }
    }

    /// <summary>Closes the state (collecting every object, so bound objects are released) and disposes the script loader.</summary>
    public void Dispose()
    {
        if (_main == IntPtr.Zero)
            return;
        foreach (LuaFunction f in _functionCache.Values)
            f.Forget();
        _functionCache.Clear();
        CloseNative();
        IScriptLoader? loader = ScriptLoader;
        ScriptLoader = null;
        loader?.Dispose();
    }

    private void CloseNative()
    {
        LuaNative.lua_close(_main);
        _main = _l = IntPtr.Zero;
        Interlocked.Decrement(ref s_nativeStates);
        Translator.Clear();
        if (_index >= 0)
        {
            lock (s_statesLock)
                s_states[_index] = null;
        }
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_main == IntPtr.Zero, this);

    private static int Register(LuaState state)
    {
        lock (s_statesLock)
        {
            LuaState?[] states = s_states;
            for (int i = 0; i < states.Length; i++)
            {
                if (states[i] == null)
                {
                    states[i] = state;
                    return i;
                }
            }
            var grown = new LuaState?[states.Length * 2];
            Array.Copy(states, grown, states.Length);
            grown[states.Length] = state;
            Volatile.Write(ref s_states, grown);
            return states.Length;
        }
    }

    private int LoadHelpers()
    {
        byte[] chunk = BaseScripts.ReadInternal("bind.lua");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* name = "=brisle.bind\0"u8)
        fixed (byte* mode = "t\0"u8)
            status = LuaNative.luaL_loadbufferx(_l, p, (nuint)chunk.Length, name, mode);
        if (status == 0)
        {
            LuaNative.lua_pushlightuserdata(_l, LuaCallback.ErrorMarker);
            status = LuaNative.lua_pcall(_l, 1, 1, 0);
        }
        if (status != 0)
        {
            string message = ToText(-1) ?? "unknown error";
            LuaNative.lua_settop(_l, 0);
            throw new LuaException("brisle: cannot load the binding helpers: " + message);
        }
        return LuaNative.luaL_ref(_l, LuaNative.RegistryIndex);
    }

    private int RefHelper(ReadOnlySpan<byte> name)
    {
        PushHelper(name);
        return LuaNative.luaL_ref(_l, LuaNative.RegistryIndex);
    }

    /// <summary>Pushes a function of the internal helper table.</summary>
    internal void PushHelper(ReadOnlySpan<byte> name)
    {
        LuaNative.lua_rawgeti(_l, LuaNative.RegistryIndex, _helpersRef);
        LuaNative.PushBytes(_l, name);
        LuaNative.lua_rawget(_l, -2);
        LuaNative.lua_remove(_l, -2);
    }
}
