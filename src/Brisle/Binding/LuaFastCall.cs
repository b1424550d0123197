using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Native;

namespace Brisle.Binding;

/// <summary>
/// Failure reporting of FFI-bound methods (<see cref="LuaFastCallAttribute"/>): they cannot return an
/// error marker, so they set a flag the script-side stub checks after each call, and the stub fetches the
/// message and raises. One flag for the process: scripts call into native code from one thread at a time.
/// Used by generated code.
/// </summary>
public static unsafe class LuaFastCall
{
    internal static readonly int* ErrorFlag = (int*)NativeMemory.AllocZeroed(sizeof(int));

    private static string? s_message;

    /// <summary>Records the failure of the bound member <paramref name="member"/> ("Class.Method").</summary>
    public static void Fail(string member, Exception exception)
    {
        s_message = LuaCallback.Describe(member, exception);
        *ErrorFlag = 1;
    }

    /// <summary>
    /// Sends an FFI-bound property access back to its plain accessor (the object is not a live instance of
    /// the class), whose checks give the error text. The stub sees the flag at 2 and clears it.
    /// </summary>
    public static void Defer() => *ErrorFlag = 2;

    /// <summary>
    /// The object an FFI-bound property accessor was called on (<paramref name="box"/> is the userdata's
    /// payload); false, with the access deferred to the plain accessor, when it is not a live <typeparamref name="T"/>.
    /// </summary>
    public static bool TrySelf<T>(void* box, [NotNullWhen(true)] out T? self)
        where T : class
    {
        if (ObjectTranslator.TryGetSelf((ObjectBox*)box, out self))
            return true;
        Defer();
        return false;
    }

    /// <summary>The native function the stubs call to fetch (and clear) the pending message.</summary>
    internal static delegate* unmanaged[Cdecl]<IntPtr, int> TakeErrorFunction => &TakeError;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TakeError(IntPtr l)
    {
        string message = s_message ?? "unknown error";
        s_message = null;
        *ErrorFlag = 0;
        try
        {
            LuaState.PushString(l, message);
        }
        catch (Exception)
        {
            // The stub raises whatever this answers: the failure still reaches the script, without its text.
            LuaNative.PushBytes(l, "the native failure's message could not be passed on"u8);
        }
        return 1;
    }
}
