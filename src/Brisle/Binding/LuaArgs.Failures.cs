using System.Runtime.CompilerServices;

namespace Brisle.Binding;

// How a reader failed, and the failure a Try form leaves on the stack: out of line, so the readers stay
// small enough to inline into the generated wrappers, and never throwing, since those run outside any try.
public static partial class LuaArgs
{
    private enum ReadFailure : byte
    {
        None,
        WrongType,
        NoInteger,
    }

    private static LuaArgumentException Failure(IntPtr l, int index, int argNo, string member, ReadFailure failure, string expected) =>
        new(FailureMessage(l, index, argNo, member, failure, expected));

    private static string FailureMessage(IntPtr l, int index, int argNo, string member, ReadFailure failure, string expected) =>
        failure == ReadFailure.NoInteger
            ? $"bad argument #{argNo} to '{member}' (number has no integer representation)"
            : $"bad argument #{argNo} to '{member}' ({expected} expected, got {TypeName(l, index)})";

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Refuse(IntPtr l, int index, int argNo, string member, ReadFailure failure, string expected) =>
        Leave(l, () => FailureMessage(l, index, argNo, member, failure, expected));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RefuseSelf<T>(IntPtr l, string member)
        where T : class => Leave(l, () => BadSelfMessage<T>(l, member));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RefuseEnum<TEnum>(IntPtr l, int index, int argNo, string member)
        where TEnum : struct, Enum => Leave(l, () => BadEnumMessage<TEnum>(l, index, argNo, member));

    /// <summary>Leaves the failure with the message on the stack; false for the Try form to answer.</summary>
    private static bool Leave(IntPtr l, Func<string> message)
    {
        string text;
        try
        {
            text = message();
        }
        catch (Exception e)
        {
            // Only running out of memory gets here; the wrapper must still return a failure, never throw.
            text = "bad argument (" + e.GetType().Name + ")";
        }
        LuaCallback.Fail(l, text);
        return false;
    }
}
