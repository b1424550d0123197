using System.Numerics;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Lua;

/// <summary>
/// Protected calls of stored script functions from per-frame native code: nothing for a missing or released
/// function, a script error is logged with the area and never unwinds into the caller. The typed forms
/// allocate nothing. Main thread.
/// </summary>
internal static class ScriptFunctionCalls
{
    /// <summary>Calls the function with no arguments.</summary>
    public static void Call(LuaFunction? function, string area)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            function.Invoke();
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Calls the function with one 2D vector.</summary>
    public static void Call(LuaFunction? function, string area, Vector2 value)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            int top = function.BeginCall();
            LuaPush.Vector2(function.State.Handle, value);
            function.EndCall(top, 1, 0);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Calls the function with one number.</summary>
    public static void Call(LuaFunction? function, string area, double value)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            int top = function.BeginCall();
            function.State.Push(value);
            function.EndCall(top, 1, 0);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Calls the function with two numbers.</summary>
    public static void Call(LuaFunction? function, string area, double a, double b)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            function.Invoke(a, b);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Calls the function with three numbers.</summary>
    public static void Call(LuaFunction? function, string area, double a, double b, double c) => CallNumbers(function, area, a, b, c, 0, 3);

    /// <summary>Calls the function with four numbers.</summary>
    public static void Call(LuaFunction? function, string area, double a, double b, double c, double d) => CallNumbers(function, area, a, b, c, d, 4);

    private static void CallNumbers(LuaFunction? function, string area, double a, double b, double c, double d, int count)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            int top = function.BeginCall();
            function.State.Push(a);
            function.State.Push(b);
            function.State.Push(c);
            if (count == 4)
                function.State.Push(d);
            function.EndCall(top, count, 0);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Calls the function with one native object (pushed as its binding pushes it).</summary>
    public static void CallObject(LuaFunction? function, string area, object? value)
    {
        if (function is null || function.IsDisposed)
            return;
        try
        {
            int top = function.BeginCall();
            function.State.PushObject(value);
            function.EndCall(top, 1, 0);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        }
    }

    /// <summary>Stores <paramref name="function"/> in <paramref name="slot"/>, releasing the function it replaces.</summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        if (!ReferenceEquals(slot, function))
            slot?.Dispose();
        slot = function;
    }

    /// <summary>Releases a stored function (null-safe) and returns null, for "field = Release(field)".</summary>
    public static LuaFunction? Release(LuaFunction? function)
    {
        function?.Dispose();
        return null;
    }
}
