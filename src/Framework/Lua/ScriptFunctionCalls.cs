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

    /// <summary>Calls the function stored in <paramref name="table"/> under <paramref name="name"/> with (table, <paramref name="a"/>); nothing without a live table or such a function.</summary>
    public static void CallMethod(LuaTable? table, string name, string area, double a) => CallMethodCore(table, name, area, 1, a, 0, default);

    /// <summary>Calls the function stored in <paramref name="table"/> under <paramref name="name"/> with (table, <paramref name="a"/>, <paramref name="b"/>).</summary>
    public static void CallMethod(LuaTable? table, string name, string area, double a, double b) => CallMethodCore(table, name, area, 2, a, b, default);

    /// <summary>Calls the function stored in <paramref name="table"/> under <paramref name="name"/> with (table, <paramref name="point"/>).</summary>
    public static void CallMethod(LuaTable? table, string name, string area, Vector3 point) => CallMethodCore(table, name, area, 3, 0, 0, point);

    // The field is read raw, as every table field of these callbacks; nothing is allocated for short names.
    private static void CallMethodCore(LuaTable? table, string name, string area, int kind, double a, double b, Vector3 point)
    {
        if (table is null || table.IsDisposed)
            return;
        LuaState state = table.State;
        int top = state.Top;
        try
        {
            table.Push();
            state.RawGetField(-1, name);
            if (state.TypeAt(-1) != LuaType.Function)
                return;
            table.Push();
            int count = 2;
            switch (kind)
            {
                case 1:
                    state.Push(a);
                    break;
                case 2:
                    state.Push(a);
                    state.Push(b);
                    count = 3;
                    break;
                default:
                    LuaPush.Vector3(state.Handle, point);
                    break;
            }
            state.PCall(count, 0);
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: script callback '{name}' failed: {e.Message}");
        }
        finally
        {
            state.Top = top;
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
