using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Binding;
using Brisle.Native;

namespace Brisle;

public sealed unsafe partial class LuaState
{
    // Instructions between two watchdog checks: a check is one small native call, so the hook costs
    // well under a percent of interpreted time.
    private const int WatchdogInstructions = 10000;

    private int _callDepth;
    private long _callStart;
    private long _watchdogLimit;
    private bool _overrunReported;
    private volatile bool _interruptRequested;
    private Action<string>? _onOverrun;

    /// <summary>Whether the host is inside a call into this state (a script is running); readable from any thread.</summary>
    public bool IsRunningScript => Volatile.Read(ref _callDepth) > 0;

    /// <summary>
    /// Called on the state's thread at every watchdog check once a call has overrun its limit (after
    /// the report), while it still runs: the host can look at what it cannot see while the script
    /// holds its thread (a window's close button) and <see cref="Interrupt"/> the script.
    /// </summary>
    public Action? WhileOverrun { get; set; }

    /// <summary>Whether <see cref="StartWatchdog"/> has armed the watchdog.</summary>
    public bool IsWatchdogArmed => _onOverrun != null;

    /// <summary>
    /// Arms the watchdog, a debug hook checked every few thousand instructions: a call from the host
    /// (a protected call or a coroutine resume, nested calls included) that runs longer than
    /// <paramref name="limit"/> without returning is reported once through <paramref name="onOverrun"/>
    /// (on the state's thread, with the message and the Lua traceback); <see cref="Interrupt"/> stops it.
    /// </summary>
    /// <remarks>
    /// WARNING: LuaJIT runs no debug hook inside compiled code, so an endless loop that the JIT had
    /// compiled could never be reported; the watchdog therefore switches the JIT off for the state.
    /// Meant for development builds.
    /// </remarks>
    /// <exception cref="InvalidOperationException">A script is running.</exception>
    public void StartWatchdog(TimeSpan limit, Action<string> onOverrun)
    {
        ArgumentNullException.ThrowIfNull(onOverrun);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(limit, TimeSpan.Zero);
        ThrowIfDisposed();
        if (IsRunningScript)
            throw new InvalidOperationException("LuaState.StartWatchdog: a script is running.");
        int top = LuaNative.lua_gettop(_l);
        PushHelper("startwatchdog"u8);
        LuaNative.lua_pushlightuserdata(_l, (void*)(nint)_index);
        LuaNative.lua_pushcclosure(_l, &WatchdogCheck, 1);
        LuaNative.lua_pushlightuserdata(_l, (void*)(nint)_index);
        LuaNative.lua_pushcclosure(_l, &WatchdogReport, 1);
        LuaNative.lua_pushnumber(_l, WatchdogInstructions);
        PCall(3, 0);
        LuaNative.lua_settop(_l, top);
        _watchdogLimit = (long)(limit.TotalSeconds * Stopwatch.Frequency);
        _onOverrun = onOverrun;
    }

    /// <summary>Removes the watchdog's hook (the JIT stays off).</summary>
    public void StopWatchdog()
    {
        ThrowIfDisposed();
        if (_onOverrun == null)
            return;
        int top = LuaNative.lua_gettop(_l);
        PushHelper("stopwatchdog"u8);
        PCall(0, 0);
        LuaNative.lua_settop(_l, top);
        _onOverrun = null;
        _watchdogLimit = 0;
    }

    /// <summary>
    /// From any thread: the running script raises the error "interrupted by the host" at its next
    /// watchdog check, which unwinds it to the host's call as a <see cref="LuaException"/>. Nothing
    /// when no script runs or the watchdog is not armed.
    /// </summary>
    public void Interrupt()
    {
        if (IsRunningScript)
            _interruptRequested = true;
    }

    /// <summary>Marks the start of a call from the host; the outermost one starts the watchdog's clock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnterScript()
    {
        if (++_callDepth == 1 && _watchdogLimit != 0)
        {
            _callStart = Stopwatch.GetTimestamp();
            _overrunReported = false;
            _interruptRequested = false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ExitScript() => _callDepth--;

    /// <summary>() -> nothing, or a message to report with a traceback, or the error marker and a message to raise.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WatchdogCheck(IntPtr l)
    {
        try
        {
            LuaState state = FromCallback(l);
            if (state._callDepth == 0 || state._watchdogLimit == 0)
                return 0;
            if (state._overrunReported)
                state.WhileOverrun?.Invoke();
            if (state._interruptRequested)
            {
                state._interruptRequested = false;
                return LuaCallback.Fail(l, "interrupted by the host");
            }
            long elapsed = Stopwatch.GetTimestamp() - state._callStart;
            if (state._overrunReported || elapsed < state._watchdogLimit)
                return 0;
            state._overrunReported = true;
            double seconds = (double)elapsed / Stopwatch.Frequency;
            PushString(l, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a script has run for {seconds:0.0} s without returning"));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "watchdog", e);
        }
    }

    /// <summary>(message with traceback) -> nothing; hands the report to the host.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WatchdogReport(IntPtr l)
    {
        try
        {
            LuaState state = FromCallback(l);
            state._onOverrun?.Invoke(ToText(l, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(l, "watchdog", e);
        }
    }
}
