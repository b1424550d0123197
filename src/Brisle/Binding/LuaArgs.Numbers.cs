using System.Runtime.CompilerServices;
using Brisle.Native;

namespace Brisle.Binding;

// Numbers and booleans. Each kind has one reader answering a failure code, and two faces: Check (throws)
// and Try (leaves the failure on the stack). Integers truncate fractions as Lua does and refuse NaN and
// values out of their type's range; 64-bit ones also take int64_t and uint64_t cdata.
public static unsafe partial class LuaArgs
{
    private const double Two63 = 9223372036854775808.0;
    private const double Two64 = 18446744073709551616.0;

    /// <summary>A number argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr l, int index, int argNo, string member)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TNumber)
            throw BadArgument(l, index, argNo, member, "number");
        return LuaNative.lua_tonumber(l, index);
    }

    /// <summary>A number argument; false, with the failure on the stack, for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(IntPtr l, int index, int argNo, string member, out double value)
    {
        if (LuaNative.lua_type(l, index) == LuaNative.TNumber)
        {
            value = LuaNative.lua_tonumber(l, index);
            return true;
        }
        value = 0;
        return Refuse(l, index, argNo, member, ReadFailure.WrongType, "number");
    }

    /// <summary>A number argument, truncated to an int as Lua does; NaN and numbers out of range are refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(IntPtr l, int index, int argNo, string member)
    {
        ReadFailure f = ReadInt32(l, index, out int value);
        return f == ReadFailure.None ? value : throw Failure(l, index, argNo, member, f, "number");
    }

    /// <summary>As <see cref="CheckInt32"/>; false, with the failure on the stack, for a bad value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt32(IntPtr l, int index, int argNo, string member, out int value)
    {
        ReadFailure f = ReadInt32(l, index, out value);
        return f == ReadFailure.None || Refuse(l, index, argNo, member, f, "number");
    }

    /// <summary>
    /// A number argument for an integer type narrower than 64 bits (byte, short, uint...), truncated as Lua
    /// does; NaN and values outside [<paramref name="min"/>, <paramref name="max"/>] are refused.
    /// </summary>
    public static double CheckInteger(IntPtr l, int index, int argNo, string member, double min, double max)
    {
        ReadFailure f = ReadInteger(l, index, min, max, out double value);
        return f == ReadFailure.None ? value : throw Failure(l, index, argNo, member, f, "number");
    }

    /// <summary>As <see cref="CheckInteger"/>; false, with the failure on the stack, for a bad value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(IntPtr l, int index, int argNo, string member, double min, double max, out double value)
    {
        ReadFailure f = ReadInteger(l, index, min, max, out value);
        return f == ReadFailure.None || Refuse(l, index, argNo, member, f, "number");
    }

    /// <summary>
    /// A long argument: a number (truncated), or an int64_t or uint64_t cdata for values a double cannot
    /// hold exactly; NaN and values out of range are refused.
    /// </summary>
    public static long CheckInt64(IntPtr l, int index, int argNo, string member)
    {
        ReadFailure f = ReadInt64(l, index, out long value);
        return f == ReadFailure.None ? value : throw Failure(l, index, argNo, member, f, "number");
    }

    /// <summary>As <see cref="CheckInt64"/>; false, with the failure on the stack, for a bad value.</summary>
    public static bool TryInt64(IntPtr l, int index, int argNo, string member, out long value)
    {
        ReadFailure f = ReadInt64(l, index, out value);
        return f == ReadFailure.None || Refuse(l, index, argNo, member, f, "number");
    }

    /// <summary>A ulong argument: as <see cref="CheckInt64"/>, for values from 0 to 2^64 - 1.</summary>
    public static ulong CheckUInt64(IntPtr l, int index, int argNo, string member)
    {
        ReadFailure f = ReadUInt64(l, index, out ulong value);
        return f == ReadFailure.None ? value : throw Failure(l, index, argNo, member, f, "number");
    }

    /// <summary>As <see cref="CheckUInt64"/>; false, with the failure on the stack, for a bad value.</summary>
    public static bool TryUInt64(IntPtr l, int index, int argNo, string member, out ulong value)
    {
        ReadFailure f = ReadUInt64(l, index, out value);
        return f == ReadFailure.None || Refuse(l, index, argNo, member, f, "number");
    }

    /// <summary>A number, or a cdata that may be a 64-bit integer (the reader tells), for choosing an overload.</summary>
    public static bool IsInt64(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        return t == LuaNative.TNumber || t == LuaNative.TCData;
    }

    /// <summary>A boolean argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(IntPtr l, int index, int argNo, string member)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TBoolean)
            throw BadArgument(l, index, argNo, member, "boolean");
        return LuaNative.lua_toboolean(l, index) != 0;
    }

    /// <summary>A boolean argument; false, with the failure on the stack, for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBoolean(IntPtr l, int index, int argNo, string member, out bool value)
    {
        if (LuaNative.lua_type(l, index) == LuaNative.TBoolean)
        {
            value = LuaNative.lua_toboolean(l, index) != 0;
            return true;
        }
        value = false;
        return Refuse(l, index, argNo, member, ReadFailure.WrongType, "boolean");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReadFailure ReadInt32(IntPtr l, int index, out int value)
    {
        value = 0;
        if (LuaNative.lua_type(l, index) != LuaNative.TNumber)
            return ReadFailure.WrongType;
        double v = LuaNative.lua_tonumber(l, index);
        if (!(v > -2147483649.0 && v < 2147483648.0))
            return ReadFailure.NoInteger;
        value = (int)v;
        return ReadFailure.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReadFailure ReadInteger(IntPtr l, int index, double min, double max, out double value)
    {
        value = 0;
        if (LuaNative.lua_type(l, index) != LuaNative.TNumber)
            return ReadFailure.WrongType;
        double v = Math.Truncate(LuaNative.lua_tonumber(l, index));
        if (!(v >= min && v <= max))
            return ReadFailure.NoInteger;
        value = v;
        return ReadFailure.None;
    }

    private static ReadFailure ReadInt64(IntPtr l, int index, out long value)
    {
        value = 0;
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNumber)
        {
            double v = LuaNative.lua_tonumber(l, index);
            if (!(v >= -Two63 && v < Two63))
                return ReadFailure.NoInteger;
            value = (long)v;
            return ReadFailure.None;
        }
        if (t != LuaNative.TCData || !TryInteger64(l, index, out ulong bits, out bool unsigned))
            return ReadFailure.WrongType;
        if (unsigned && bits > long.MaxValue)
            return ReadFailure.NoInteger;
        value = (long)bits;
        return ReadFailure.None;
    }

    private static ReadFailure ReadUInt64(IntPtr l, int index, out ulong value)
    {
        value = 0;
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNumber)
        {
            double v = Math.Truncate(LuaNative.lua_tonumber(l, index));
            if (!(v >= 0 && v < Two64))
                return ReadFailure.NoInteger;
            value = (ulong)v;
            return ReadFailure.None;
        }
        if (t != LuaNative.TCData || !TryInteger64(l, index, out ulong bits, out bool unsigned))
            return ReadFailure.WrongType;
        if (!unsigned && (long)bits < 0)
            return ReadFailure.NoInteger;
        value = bits;
        return ReadFailure.None;
    }

    /// <summary>The bits of an int64_t or uint64_t cdata (a base-script helper tells which); false for any other cdata.</summary>
    private static bool TryInteger64(IntPtr l, int index, out ulong bits, out bool unsigned)
    {
        bits = 0;
        unsigned = false;
        int top = LuaNative.lua_gettop(l);
        if (index < 0)
            index = top + index + 1;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, RegistrySlots.Int64Kind);
        LuaNative.lua_pushvalue(l, index);
        int kind = LuaNative.lua_pcall(l, 1, 1, 0) == 0 ? (int)LuaNative.lua_tonumber(l, -1) : 0;
        LuaNative.lua_settop(l, top);
        if (kind == 0)
            return false;
        // A cdata's address is its payload: the eight bytes of the integer.
        bits = *(ulong*)LuaNative.lua_topointer(l, index);
        unsigned = kind == 2;
        return true;
    }
}
