using System.Numerics;
using System.Runtime.CompilerServices;
using Brisle.Native;
using Gorsel.Engine.Mathematics;

namespace Brisle.Binding;

/// <summary>
/// Reading arguments inside bound functions: type tests for choosing an overload (no conversion, no
/// raise) and checks that convert or throw a <see cref="LuaArgumentException"/> worded like Lua's own
/// ("bad argument #2 to 'Class.Method' (number expected, got nil)"). Used by generated code; nothing
/// here calls a raising Lua API function.
/// </summary>
public static unsafe partial class LuaArgs
{
    /// <summary>The number of values on the callback's stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(IntPtr l) => LuaNative.lua_gettop(l);

    /// <summary>Sets the stack top (used by generated delegates to drop call results).</summary>
    public static void SetTop(IntPtr l, int top) => LuaNative.lua_settop(l, top);

    /// <summary>The Lua type name of a value, "no value" past the top.</summary>
    public static string TypeName(IntPtr l, int index) => LuaNative.lua_type(l, index) switch
    {
        LuaNative.TNone => "no value",
        LuaNative.TNil => "nil",
        LuaNative.TBoolean => "boolean",
        LuaNative.TLightUserdata => "userdata",
        LuaNative.TNumber => "number",
        LuaNative.TString => "string",
        LuaNative.TTable => "table",
        LuaNative.TFunction => "function",
        LuaNative.TThread => "thread",
        LuaNative.TCData => "cdata",
        _ => ObjectTranslator.TryGet(l, index, out object? o) ? o!.GetType().Name : "userdata",
    };

    // Overload tests

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr l, int index) => LuaNative.lua_type(l, index) == LuaNative.TNumber;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(IntPtr l, int index) => LuaNative.lua_type(l, index) == LuaNative.TBoolean;

    /// <summary>A string, a number (converted as Lua does) or nil (null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        return t == LuaNative.TString || t == LuaNative.TNumber || t == LuaNative.TNil;
    }

    /// <summary>A string or nil, for byte arrays.</summary>
    public static bool IsBytes(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        return t == LuaNative.TString || t == LuaNative.TNil;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(IntPtr l, int index) => LuaNative.lua_type(l, index) == LuaNative.TTable;

    public static bool IsTableOrNil(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        return t == LuaNative.TTable || t == LuaNative.TNil;
    }

    public static bool IsFunctionOrNil(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        return t == LuaNative.TFunction || t == LuaNative.TNil;
    }

    /// <summary>A number or a name, for enums.</summary>
    public static bool IsEnum(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        return t == LuaNative.TNumber || t == LuaNative.TString;
    }

    /// <summary>nil, or a userdata of this layer holding a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObject<T>(IntPtr l, int index)
        where T : class
    {
        if (LuaNative.lua_type(l, index) == LuaNative.TNil)
            return true;
        return ObjectTranslator.TryGet(l, index, out object? o) && o is T;
    }

    /// <summary>A userdata of this layer holding a <typeparamref name="T"/> (not nil), for instance overloads.</summary>
    public static bool IsSelf<T>(IntPtr l)
        where T : class => ObjectTranslator.TryGet(l, 1, out object? o) && o is T;

    /// <summary>The object a generated callback keeps as an upvalue (a delegate that scripts call).</summary>
    public static T Upvalue<T>(IntPtr l, int upvalue)
        where T : class
    {
        if (ObjectTranslator.TryGet(l, LuaNative.UpvalueIndex(upvalue), out object? o) && o is T value)
            return value;
        throw new LuaArgumentException($"callback lost its {typeof(T).Name}");
    }

    /// <summary>A value's truth as Lua sees it (only nil and false are false).</summary>
    public static bool ToBoolean(IntPtr l, int index) => LuaNative.lua_toboolean(l, index) != 0;

    /// <summary>Any value (for object parameters).</summary>
    public static bool IsAny(IntPtr l, int index) => LuaNative.lua_type(l, index) != LuaNative.TNone;

    // Checks

    /// <summary>A number argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr l, int index, int argNo, string member)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TNumber)
            throw BadArgument(l, index, argNo, member, "number");
        return LuaNative.lua_tonumber(l, index);
    }

    /// <summary>A number argument, truncated to an int as Lua does; NaN and numbers out of range are refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(IntPtr l, int index, int argNo, string member)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TNumber)
            throw BadArgument(l, index, argNo, member, "number");
        double v = LuaNative.lua_tonumber(l, index);
        if (!(v > -2147483649.0 && v < 2147483648.0))
            throw NoInteger(argNo, member);
        return (int)v;
    }

    /// <summary>
    /// A number argument for an integer type narrower than 64 bits (byte, short, uint...), truncated as Lua
    /// does; NaN and values outside [<paramref name="min"/>, <paramref name="max"/>] are refused.
    /// </summary>
    public static double CheckInteger(IntPtr l, int index, int argNo, string member, double min, double max)
    {
        double v = Math.Truncate(CheckNumber(l, index, argNo, member));
        if (!(v >= min && v <= max))
            throw NoInteger(argNo, member);
        return v;
    }

    /// <summary>
    /// A long argument: a number (truncated), or an int64_t or uint64_t cdata for values a double cannot
    /// hold exactly; NaN and values out of range are refused.
    /// </summary>
    public static long CheckInt64(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNumber)
        {
            double v = LuaNative.lua_tonumber(l, index);
            if (!(v >= -Two63 && v < Two63))
                throw NoInteger(argNo, member);
            return (long)v;
        }
        if (t == LuaNative.TCData && TryInteger64(l, index, out ulong bits, out bool unsigned))
        {
            if (unsigned && bits > long.MaxValue)
                throw NoInteger(argNo, member);
            return (long)bits;
        }
        throw BadArgument(l, index, argNo, member, "number");
    }

    /// <summary>A ulong argument: as <see cref="CheckInt64"/>, for values from 0 to 2^64 - 1.</summary>
    public static ulong CheckUInt64(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNumber)
        {
            double v = Math.Truncate(LuaNative.lua_tonumber(l, index));
            if (!(v >= 0 && v < Two64))
                throw NoInteger(argNo, member);
            return (ulong)v;
        }
        if (t == LuaNative.TCData && TryInteger64(l, index, out ulong bits, out bool unsigned))
        {
            if (!unsigned && (long)bits < 0)
                throw NoInteger(argNo, member);
            return bits;
        }
        throw BadArgument(l, index, argNo, member, "number");
    }

    /// <summary>A number, or a cdata that may be a 64-bit integer (the reader tells), for choosing an overload.</summary>
    public static bool IsInt64(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        return t == LuaNative.TNumber || t == LuaNative.TCData;
    }

    private const double Two63 = 9223372036854775808.0;
    private const double Two64 = 18446744073709551616.0;

    private static LuaArgumentException NoInteger(int argNo, string member) =>
        new($"bad argument #{argNo} to '{member}' (number has no integer representation)");

    /// <summary>The bits of an int64_t or uint64_t cdata (a base-script helper tells which); false for any other cdata.</summary>
    private static bool TryInteger64(IntPtr l, int index, out ulong bits, out bool unsigned)
    {
        bits = 0;
        unsigned = false;
        int top = LuaNative.lua_gettop(l);
        if (index < 0)
            index = top + index + 1;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, LuaState.FromCallback(l).HelpersRef);
        LuaNative.PushBytes(l, "int64kind"u8);
        LuaNative.lua_rawget(l, -2);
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

    /// <summary>A boolean argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(IntPtr l, int index, int argNo, string member)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TBoolean)
            throw BadArgument(l, index, argNo, member, "boolean");
        return LuaNative.lua_toboolean(l, index) != 0;
    }

    /// <summary>A text argument: a string, a number (as Lua converts it) or nil (null).</summary>
    public static string? CheckString(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TString && t != LuaNative.TNumber)
            throw BadArgument(l, index, argNo, member, "string");
        nuint len;
        byte* p = LuaNative.lua_tolstring(l, index, &len);
        return LuaText.GetString(p, len);
    }

    /// <summary>A byte-array argument: the bytes of a Lua string, or nil (null).</summary>
    public static byte[]? CheckBytes(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TString)
            throw BadArgument(l, index, argNo, member, "string");
        nuint len;
        byte* p = LuaNative.lua_tolstring(l, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// A bound object argument of type <typeparamref name="T"/>, or nil (null). A destroyed engine object
    /// is passed as it is: the engine's own checks (IsAlive, Destroy, ==) take it for gone, and refusing
    /// it here would make "is this still alive?" unanswerable from a script.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(IntPtr l, int index, int argNo, string member)
        where T : class
    {
        if (ObjectTranslator.TryGet(l, index, out object? o) && o is T value)
            return value;
        if (LuaNative.lua_type(l, index) == LuaNative.TNil)
            return null;
        throw BadArgument(l, index, argNo, member, typeof(T).Name);
    }

    /// <summary>The object a method is called on (the first value); never null, never destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr l, string member)
        where T : class
    {
        if (ObjectTranslator.TryGet(l, 1, out object? o) && o is T value)
        {
            if (EngineObjects.IsDestroyed(value))
                throw new LuaArgumentException($"calling '{member}' on a destroyed {typeof(T).Name}");
            return value;
        }
        throw new LuaArgumentException($"calling '{member}' on bad self ({typeof(T).Name} expected, got {TypeName(l, 1)})");
    }

    /// <summary>An enum argument, as its number or its name.</summary>
    public static TEnum CheckEnum<TEnum>(IntPtr l, int index, int argNo, string member)
        where TEnum : struct, Enum
    {
        int t = LuaNative.lua_type(l, index);
        double number = t == LuaNative.TNumber ? LuaNative.lua_tonumber(l, index) : double.NaN;
        if (number >= -Two63 && number < Two63)
        {
            TEnum value = EnumOf<TEnum>.FromInt64((long)number);
            if (EnumOf<TEnum>.IsFlags || Enum.IsDefined(value))
                return value;
        }
        else if (t == LuaNative.TString && Enum.TryParse(CheckString(l, index, argNo, member), false, out TEnum named)
                 && Enum.IsDefined(named))
        {
            return named;
        }
        throw new LuaArgumentException(
            $"bad argument #{argNo} to '{member}' ({typeof(TEnum).Name} expected: one of {string.Join(", ", Enum.GetNames<TEnum>())}; got {Describe(l, index)})");
    }

    /// <summary>A table argument as a reference, or nil (null).</summary>
    public static LuaTable? CheckTable(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TTable)
            throw BadArgument(l, index, argNo, member, "table");
        LuaNative.lua_pushvalue(l, index);
        return new LuaTable(LuaState.FromCallback(l), LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    /// <summary>A function argument as a reference, or nil (null).</summary>
    public static LuaFunction? CheckFunction(IntPtr l, int index, int argNo, string member)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TFunction)
            throw BadArgument(l, index, argNo, member, "function");
        LuaNative.lua_pushvalue(l, index);
        return new LuaFunction(LuaState.FromCallback(l), LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    /// <summary>Any argument as an object (see <see cref="LuaState.ToObject"/>).</summary>
    public static object? CheckVariant(IntPtr l, int index, int argNo, string member) =>
        ToVariant(LuaState.FromCallback(l), l, index);

    internal static object? ToVariant(LuaState state, IntPtr l, int index)
    {
        switch (LuaNative.lua_type(l, index))
        {
            case LuaNative.TBoolean:
                return LuaNative.lua_toboolean(l, index) != 0;
            case LuaNative.TNumber:
                return LuaNative.lua_tonumber(l, index);
            case LuaNative.TString:
                return LuaState.ToText(l, index);
            case LuaNative.TTable:
                LuaNative.lua_pushvalue(l, index);
                return new LuaTable(state, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
            case LuaNative.TFunction:
                LuaNative.lua_pushvalue(l, index);
                return new LuaFunction(state, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
            case LuaNative.TUserdata:
                return ObjectTranslator.TryGet(l, index, out object? o) ? o : null;
            default:
                return null;
        }
    }

    /// <summary>The bad-argument error of a value of the wrong type.</summary>
    public static LuaArgumentException BadArgument(IntPtr l, int index, int argNo, string member, string expected) =>
        new($"bad argument #{argNo} to '{member}' ({expected} expected, got {TypeName(l, index)})");

    private static string Describe(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNumber)
            return LuaNative.lua_tonumber(l, index).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (t == LuaNative.TString)
        {
            nuint len;
            byte* p = LuaNative.lua_tolstring(l, index, &len);
            return "'" + LuaText.GetString(p, len) + "'";
        }
        return TypeName(l, index);
    }
}
