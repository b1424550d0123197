using System.Numerics;
using System.Runtime.CompilerServices;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Brisle;

/// <summary>
/// The one way native code calls script functions it keeps (callbacks, a bound table's methods, global
/// hooks). Every call is protected: a script error is logged once as an error, "AREA: a script callback
/// failed: message" followed by the Lua traceback, never reaches the caller, and the stack is put back.
/// A null or released function, or a missing method, is skipped without a log. Results are discarded. The
/// one-shot forms release the function in a finally, whatever the script did. The generic forms push
/// numbers, booleans, vectors, texts and objects without allocating (another value type is boxed). Each
/// answers whether the script ran to its end. Main thread.
/// </summary>
public static class ScriptCall
{
    /// <summary>Calls the function with no arguments.</summary>
    public static bool Call(LuaFunction? function, string area)
    {
        if (!IsLive(function))
            return false;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            state.PCall(0, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, null, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>Calls the function with one argument.</summary>
    public static bool Call<T1>(LuaFunction? function, string area, T1 a)
    {
        if (!IsLive(function))
            return false;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            Push(state, a);
            state.PCall(1, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, null, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>Calls the function with two arguments.</summary>
    public static bool Call<T1, T2>(LuaFunction? function, string area, T1 a, T2 b)
    {
        if (!IsLive(function))
            return false;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            Push(state, a);
            Push(state, b);
            state.PCall(2, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, null, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>Calls the function with three arguments.</summary>
    public static bool Call<T1, T2, T3>(LuaFunction? function, string area, T1 a, T2 b, T3 c)
    {
        if (!IsLive(function))
            return false;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            Push(state, a);
            Push(state, b);
            Push(state, c);
            state.PCall(3, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, null, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>Calls the function with four arguments.</summary>
    public static bool Call<T1, T2, T3, T4>(LuaFunction? function, string area, T1 a, T2 b, T3 c, T4 d)
    {
        if (!IsLive(function))
            return false;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            Push(state, a);
            Push(state, b);
            Push(state, c);
            Push(state, d);
            state.PCall(4, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, null, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>Calls the function with one byte string; allocates nothing.</summary>
    public static bool CallBytes(LuaFunction? function, string area, ReadOnlySpan<byte> bytes)
    {
        if (!IsLive(function))
            return false;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            Native.LuaNative.PushBytes(state.Handle, bytes);
            state.PCall(1, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, null, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>Calls the function with any number of arguments, each pushed by its run-time type (allocates).</summary>
    public static bool CallWith(LuaFunction? function, string area, params object?[] args)
    {
        if (!IsLive(function))
            return false;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            for (int i = 0; i < args.Length; i++)
                state.PushObject(args[i]);
            state.PCall(args.Length, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, null, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>Calls a one-shot function with no arguments, then releases it.</summary>
    public static bool CallOnce(LuaFunction? function, string area)
    {
        try
        {
            return Call(function, area);
        }
        finally
        {
            function?.Dispose();
        }
    }

    /// <summary>Calls a one-shot function with one argument, then releases it.</summary>
    public static bool CallOnce<T1>(LuaFunction? function, string area, T1 a)
    {
        try
        {
            return Call(function, area, a);
        }
        finally
        {
            function?.Dispose();
        }
    }

    /// <summary>Calls a one-shot function with two arguments, then releases it.</summary>
    public static bool CallOnce<T1, T2>(LuaFunction? function, string area, T1 a, T2 b)
    {
        try
        {
            return Call(function, area, a, b);
        }
        finally
        {
            function?.Dispose();
        }
    }

    /// <summary>Calls a one-shot function with three arguments, then releases it.</summary>
    public static bool CallOnce<T1, T2, T3>(LuaFunction? function, string area, T1 a, T2 b, T3 c)
    {
        try
        {
            return Call(function, area, a, b, c);
        }
        finally
        {
            function?.Dispose();
        }
    }

    /// <summary>
    /// Calls <paramref name="name"/> on a bound script table: the field is read with ordinary access (a method
    /// inherited through the metatable counts), nil is skipped, another kind of value is an error; the function
    /// gets the table first. Nothing without a live table.
    /// </summary>
    public static bool CallMethod(LuaTable? table, string name, string area) => CallMethodCore(table, name, area, 0, 0, default(int), default(int), default(int));

    /// <summary>As <see cref="CallMethod(LuaTable?, string, string)"/>, with one argument after the table.</summary>
    public static bool CallMethod<T1>(LuaTable? table, string name, string area, T1 a) => CallMethodCore(table, name, area, 1, a, default(int), default(int), default(int));

    /// <summary>As <see cref="CallMethod(LuaTable?, string, string)"/>, with two arguments after the table.</summary>
    public static bool CallMethod<T1, T2>(LuaTable? table, string name, string area, T1 a, T2 b) => CallMethodCore(table, name, area, 2, a, b, default(int), default(int));

    /// <summary>As <see cref="CallMethod(LuaTable?, string, string)"/>, with three arguments after the table.</summary>
    public static bool CallMethod<T1, T2, T3>(LuaTable? table, string name, string area, T1 a, T2 b, T3 c) => CallMethodCore(table, name, area, 3, a, b, c, default(int));

    /// <summary>As <see cref="CallMethod(LuaTable?, string, string)"/>, with any arguments after the table (allocates).</summary>
    public static bool CallMethodWith(LuaTable? table, string name, string area, params object?[] args)
    {
        if (table is null || table.IsDisposed)
            return false;
        LuaState state = table.State;
        int top = state.Top;
        try
        {
            state.PushHelper("callmethod"u8);
            table.Push();
            state.Push(name);
            for (int i = 0; i < args.Length; i++)
                state.PushObject(args[i]);
            state.PCall(args.Length + 2, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, name, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>
    /// As <see cref="CallWith"/>, for an event raised inside a script's own call (a listener of a value the
    /// script set, a plug-in event of the operation it started): the error belongs to that script, so it is not
    /// logged but thrown, and the bound member raises it again in the calling script. The stack is put back.
    /// </summary>
    /// <exception cref="LuaException">The function raised.</exception>
    public static void CallInCall(LuaFunction? function, params object?[] args)
    {
        if (!IsLive(function))
            return;
        LuaState state = function.State;
        int top = state.Top;
        try
        {
            function.Push();
            for (int i = 0; i < args.Length; i++)
                state.PushObject(args[i]);
            state.PCall(args.Length, 0);
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>
    /// As <see cref="CallMethodWith"/>, for a hook that runs inside a script's own call (a constructor hook):
    /// the error belongs to that script, so it is not logged but thrown, and the bound member that ran the hook
    /// raises it again in the calling script. The stack is put back either way.
    /// </summary>
    /// <exception cref="LuaException">The field is not a function, or the function raised.</exception>
    public static void CallMethodInCall(LuaTable? table, string name, params object?[] args)
    {
        if (table is null || table.IsDisposed)
            return;
        LuaState state = table.State;
        int top = state.Top;
        try
        {
            state.PushHelper("callmethod"u8);
            table.Push();
            state.Push(name);
            for (int i = 0; i < args.Length; i++)
                state.PushObject(args[i]);
            state.PCall(args.Length + 2, 0);
        }
        finally
        {
            Restore(state, top);
        }
    }

    /// <summary>
    /// Calls the global function at a dotted path ("Game.OnGameStop") in <paramref name="state"/>; nothing when
    /// there is no state or no such function.
    /// </summary>
    public static bool CallGlobal(LuaState? state, string path, string area, params object?[] args)
    {
        if (state is null || state.IsDisposed)
            return false;
        LuaFunction? function;
        try
        {
            function = state.GetFunction(path);
        }
        catch (LuaException e)
        {
            Report(area, path, e);
            return false;
        }
        return CallWith(function, area, args);
    }

    /// <summary>Runs a script file in <paramref name="state"/>; false (logged) when there is no state or the script is missing or fails.</summary>
    public static bool RunFile(LuaState? state, string file, string area)
    {
        if (state is null || state.IsDisposed)
            return false;
        int top = state.Top;
        try
        {
            state.DoFile(file);
            return true;
        }
        catch (LuaException e)
        {
            EngineLog.Error($"{area}: running '{file}' failed: {e.Message}");
            return false;
        }
        finally
        {
            Restore(state, top);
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

    private static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] LuaFunction? function) =>
        function is not null && !function.IsDisposed;

    private static bool CallMethodCore<T1, T2, T3, T4>(LuaTable? table, string name, string area, int count, T1 a, T2 b, T3 c, T4 d)
    {
        if (table is null || table.IsDisposed)
            return false;
        LuaState state = table.State;
        int top = state.Top;
        try
        {
            state.PushHelper("callmethod"u8);
            table.Push();
            state.Push(name);
            if (count > 0)
                Push(state, a);
            if (count > 1)
                Push(state, b);
            if (count > 2)
                Push(state, c);
            if (count > 3)
                Push(state, d);
            state.PCall(count + 2, 0);
            return true;
        }
        catch (LuaException e)
        {
            Report(area, name, e);
            return false;
        }
        finally
        {
            Restore(state, top);
        }
    }

    // A callback may end its own state (a reload): then there is no stack to put back.
    private static void Restore(LuaState state, int top)
    {
        if (!state.IsDisposed)
            state.Top = top;
    }

    // The one log line of a failed call: the script's message, then its traceback.
    private static void Report(string area, string? name, LuaException e)
    {
        if (name is null)
            EngineLog.Error($"{area}: a script callback failed: {e.Message}");
        else
            EngineLog.Error($"{area}: script callback '{name}' failed: {e.Message}");
    }

    // Typed pushes: the type tests are constants of each instantiation, so value types are never boxed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push<T>(LuaState state, T value)
    {
        if (typeof(T) == typeof(double))
            state.Push(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float))
            state.Push(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int))
            state.Push(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool))
            state.Push(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(Vector2))
            LuaPush.Vector2(state.Handle, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3))
            LuaPush.Vector3(state.Handle, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4))
            LuaPush.Vector4(state.Handle, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(string))
            state.Push(Unsafe.As<T, string?>(ref value));
        else
            state.PushObject(value);
    }
}
