using System.Numerics;
using System.Runtime.CompilerServices;
using Brisle.Native;
using Gorsel.Engine.Mathematics;

namespace Brisle.Binding;

/// <summary>
/// Reading arguments inside bound functions: type tests for choosing an overload (no conversion, no
/// raise); checks that convert or throw a <see cref="LuaArgumentException"/> worded like Lua's own
/// ("bad argument #2 to 'Class.Method' (number expected, got nil)"); and, for the common kinds, Try forms
/// that never throw: on a bad value they leave the failure (the error marker and that message) on the
/// stack and answer false, so a generated wrapper reads them outside its try block and returns 2. Used by
/// generated code; nothing here calls a raising Lua API function.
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

    // Checks of the kinds that hold a reference or allocate (read inside the managed call's try)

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
