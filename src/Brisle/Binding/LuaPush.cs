using System.Numerics;
using System.Runtime.CompilerServices;
using Brisle.Native;
using Gorsel.Engine.Mathematics;

namespace Brisle.Binding;

/// <summary>
/// Pushing results inside bound functions. Value types go as tables with named fields, carrying the
/// metatable the base scripts registered for them (registry "brisle.Vector3" and so on) when there is one.
/// Used by generated code.
/// </summary>
public static unsafe partial class LuaPush
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Number(IntPtr l, double value) => LuaNative.lua_pushnumber(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Boolean(IntPtr l, bool value) => LuaNative.lua_pushboolean(l, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Nil(IntPtr l) => LuaNative.lua_pushnil(l);

    /// <summary>A text, nil for null.</summary>
    public static void String(IntPtr l, string? value)
    {
        if (value == null)
            LuaNative.lua_pushnil(l);
        else
            LuaState.PushString(l, value);
    }

    /// <summary>Bytes as a Lua string, nil for null.</summary>
    public static void Bytes(IntPtr l, byte[]? value)
    {
        if (value == null)
            LuaNative.lua_pushnil(l);
        else
            LuaNative.PushBytes(l, value);
    }

    /// <summary>An enum as its number.</summary>
    public static void Enum<TEnum>(IntPtr l, TEnum value)
        where TEnum : struct, System.Enum => LuaNative.lua_pushnumber(l, EnumOf<TEnum>.ToInt64(value));

    /// <summary>An object as its one userdata in the calling state (nil for null or destroyed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(IntPtr l, object? value)
    {
        if (value == null)
            LuaNative.lua_pushnil(l);
        else
            LuaState.FromCallback(l).Translator.Push(l, value);
    }

    /// <summary>An object as its one userdata in the given state (outside bound functions: delegates calling scripts).</summary>
    public static void Object(LuaState state, IntPtr l, object? value)
    {
        if (value == null)
            LuaNative.lua_pushnil(l);
        else
            state.Translator.Push(l, value);
    }

    /// <summary>Any value by its run-time type, in the given state.</summary>
    public static void Variant(LuaState state, object? value) => Variant(state, state.Handle, value);

    /// <summary>Pushes a new table with room for <paramref name="count"/> array items.</summary>
    public static void NewArray(IntPtr l, int count) => LuaNative.lua_createtable(l, count, 0);

    /// <summary>Pops the top value into the table below it at <paramref name="index"/> (1-based).</summary>
    public static void SetIndex(IntPtr l, int index) => LuaNative.lua_rawseti(l, -2, index);

    /// <summary>Pushes a new table with room for <paramref name="count"/> keyed entries.</summary>
    public static void NewMap(IntPtr l, int count) => LuaNative.lua_createtable(l, 0, count);

    /// <summary>Pops a key and a value (the value on top) into the table below them; a key Lua cannot take (nil, NaN) is skipped.</summary>
    public static void SetEntry(IntPtr l)
    {
        int keyType = LuaNative.lua_type(l, -2);
        if (keyType == LuaNative.TNil || (keyType == LuaNative.TNumber && double.IsNaN(LuaNative.lua_tonumber(l, -2))))
        {
            LuaNative.lua_settop(l, -3);
            return;
        }
        LuaNative.lua_rawset(l, -3);
    }

    /// <summary>The value a reference holds, nil for null.</summary>
    public static void Reference(IntPtr l, LuaReference? value)
    {
        if (value == null || value.IsDisposed)
            LuaNative.lua_pushnil(l);
        else
            value.Push(l);
    }

    /// <summary>Any value by its run-time type (see <see cref="LuaState.PushObject"/>).</summary>
    public static void Variant(IntPtr l, object? value) => Variant(LuaState.FromCallback(l), l, value);

    public static void Vector2(IntPtr l, Vector2 v)
    {
        Begin(l, 2, RegistrySlots.Vector2Metatable, "brisle.Vector2"u8);
        Set(l, RegistrySlots.X, v.X);
        Set(l, RegistrySlots.Y, v.Y);
    }

    public static void Vector3(IntPtr l, Vector3 v)
    {
        Begin(l, 3, RegistrySlots.Vector3Metatable, "brisle.Vector3"u8);
        Set(l, RegistrySlots.X, v.X);
        Set(l, RegistrySlots.Y, v.Y);
        Set(l, RegistrySlots.Z, v.Z);
    }

    public static void Vector4(IntPtr l, Vector4 v)
    {
        Begin(l, 4, RegistrySlots.Vector4Metatable, "brisle.Vector4"u8);
        Set(l, RegistrySlots.X, v.X);
        Set(l, RegistrySlots.Y, v.Y);
        Set(l, RegistrySlots.Z, v.Z);
        Set(l, RegistrySlots.W, v.W);
    }

    public static void Quaternion(IntPtr l, Quaternion v)
    {
        Begin(l, 4, RegistrySlots.QuaternionMetatable, "brisle.Quaternion"u8);
        Set(l, RegistrySlots.X, v.X);
        Set(l, RegistrySlots.Y, v.Y);
        Set(l, RegistrySlots.Z, v.Z);
        Set(l, RegistrySlots.W, v.W);
    }

    public static void Color(IntPtr l, Color v)
    {
        Begin(l, 4, RegistrySlots.ColorMetatable, "brisle.Color"u8);
        Set(l, RegistrySlots.R, v.R);
        Set(l, RegistrySlots.G, v.G);
        Set(l, RegistrySlots.B, v.B);
        Set(l, RegistrySlots.A, v.A);
    }

    public static void Rect(IntPtr l, Rect v)
    {
        Begin(l, 4, RegistrySlots.RectMetatable, "brisle.Rect"u8);
        Set(l, RegistrySlots.X, v.X);
        Set(l, RegistrySlots.Y, v.Y);
        Set(l, RegistrySlots.Width, v.Width);
        Set(l, RegistrySlots.Height, v.Height);
    }

    internal static void Variant(LuaState state, IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaNative.lua_pushnil(l);
                break;
            case bool b:
                LuaNative.lua_pushboolean(l, b ? 1 : 0);
                break;
            case string s:
                LuaState.PushString(l, s);
                break;
            case char ch:
                LuaState.PushString(l, [ch]);
                break;
            case double d:
                LuaNative.lua_pushnumber(l, d);
                break;
            case float f:
                LuaNative.lua_pushnumber(l, f);
                break;
            case int i:
                LuaNative.lua_pushnumber(l, i);
                break;
            case long n:
                LuaNative.lua_pushnumber(l, n);
                break;
            case byte[] bytes:
                LuaNative.PushBytes(l, bytes);
                break;
            case LuaReference r:
                Reference(l, r);
                break;
            case Vector2 v2:
                Vector2(l, v2);
                break;
            case Vector3 v3:
                Vector3(l, v3);
                break;
            case Vector4 v4:
                Vector4(l, v4);
                break;
            case Quaternion q:
                Quaternion(l, q);
                break;
            case Color c:
                Color(l, c);
                break;
            case Rect r:
                Rect(l, r);
                break;
            case System.Enum e:
                LuaNative.lua_pushnumber(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case IConvertible when value.GetType().IsPrimitive:
                LuaNative.lua_pushnumber(l, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                state.Translator.Push(l, value);
                break;
        }
    }

    // A value table: room for its fields from the start (so setting them never resizes it), the type's
    // metatable from its registry slot, the field names from theirs; one allocation in all.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Begin(IntPtr l, int fields, int metatableSlot, ReadOnlySpan<byte> metatableName)
    {
        LuaNative.lua_createtable(l, 0, fields);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, metatableSlot);
        if (LuaNative.lua_type(l, -1) == LuaNative.TTable || FindMetatable(l, metatableSlot, metatableName))
            LuaNative.lua_setmetatable_table(l, -2);
    }

    /// <summary>
    /// Replaces the false on the stack by the type's metatable, which the base scripts register by name, and
    /// keeps it in its slot; false, with the stack as it was before, when there is none yet.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool FindMetatable(IntPtr l, int slot, ReadOnlySpan<byte> name)
    {
        LuaNative.lua_settop(l, -2);
        LuaNative.PushBytes(l, name);
        LuaNative.lua_rawget(l, LuaNative.RegistryIndex);
        if (LuaNative.lua_type(l, -1) != LuaNative.TTable)
        {
            LuaNative.lua_settop(l, -2);
            return false;
        }
        LuaNative.lua_pushvalue(l, -1);
        LuaNative.lua_rawseti(l, LuaNative.RegistryIndex, slot);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(IntPtr l, int keySlot, float value)
    {
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, keySlot);
        LuaNative.lua_pushnumber(l, value);
        LuaNative.lua_rawset_sized(l, -3);
    }
}
