/*
 * Reinterprets an enum's bits as an integer of the same size, chosen by Unsafe.SizeOf, so neither
 * direction boxes.
 */
using System.Runtime.CompilerServices;

namespace Brisle.Binding;

/// <summary>Allocation-free conversions between an enum and its number.</summary>
internal static class EnumOf<TEnum>
    where TEnum : struct, Enum
{
    /// <summary>
    /// Evaluated once per enum type, so the reflection lookup is not repeated on each conversion.
    /// </summary>
    public static readonly bool IsFlags = typeof(TEnum).IsDefined(typeof(FlagsAttribute), false);

    public static TEnum FromInt64(long value)
    {
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1:
                byte b = (byte)value;
                return Unsafe.As<byte, TEnum>(ref b);
            case 2:
                short s = (short)value;
                return Unsafe.As<short, TEnum>(ref s);
            case 4:
                int i = (int)value;
                return Unsafe.As<int, TEnum>(ref i);
            default:
                return Unsafe.As<long, TEnum>(ref value);
        }
    }

    /// <summary>
    /// One-byte values widen unsigned, so 0xFF gives 255; two- and four-byte values sign-extend.
    /// FromInt64 keeps the low bits, restoring the same value.
    /// </summary>
    public static long ToInt64(TEnum value) => Unsafe.SizeOf<TEnum>() switch
    {
        1 => Unsafe.As<TEnum, byte>(ref value),
        2 => Unsafe.As<TEnum, short>(ref value),
        4 => Unsafe.As<TEnum, int>(ref value),
        _ => Unsafe.As<TEnum, long>(ref value),
    };
}
