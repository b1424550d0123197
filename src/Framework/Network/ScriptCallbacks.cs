using Brisle;
using Gorsel.Engine.Core;

namespace Framework.Network;

/// <summary>Calls of stored script functions for the network layer: protected, logged on error, never unwinding. Main thread.</summary>
internal static class ScriptCallbacks
{
    /// <summary>Calls the function once with the arguments, then releases it; nothing when it is null or already released.</summary>
    public static void CallOnce(LuaFunction? function, string area, params object?[] args)
    {
        if (function is null)
            return;
        try
        {
            Call(function, area, args);
        }
        finally
        {
            function.Dispose();
        }
    }

    /// <summary>Calls the function with the arguments and keeps it; nothing when it is null or released.</summary>
    public static void Call(LuaFunction? function, string area, params object?[] args)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            function.Call(args);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Calls the function once with (code, text), then releases it; allocates nothing (the HTTP answers).</summary>
    public static void CallOnce(LuaFunction? function, string area, int code, string? text)
    {
        if (function is null)
            return;
        try
        {
            if (function.IsDisposed)
                return;
            int top = function.BeginCall();
            function.State.Push(code);
            function.State.Push(text);
            function.EndCall(top, 2, 0);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
        finally
        {
            function.Dispose();
        }
    }

    /// <summary>Calls the function with one byte string and keeps it; allocates nothing.</summary>
    public static void CallBytes(LuaFunction? function, string area, ReadOnlySpan<byte> bytes)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            function.Invoke(bytes);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Calls the function with a number and a flag and keeps it; allocates nothing.</summary>
    public static void Call(LuaFunction? function, string area, int number, bool flag)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            function.Invoke(number, flag);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }
}
