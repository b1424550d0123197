using System.Runtime.CompilerServices;
using Brisle.Native;

namespace Brisle.Binding;

// Bound objects, the object a method is called on, and enums.
public static unsafe partial class LuaArgs
{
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

    /// <summary>As <see cref="CheckObject{T}"/>; false, with the failure on the stack, for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryObject<T>(IntPtr l, int index, int argNo, string member, out T? value)
        where T : class
    {
        if (ObjectTranslator.TryGet(l, index, out object? o) && o is T found)
        {
            value = found;
            return true;
        }
        value = null;
        return LuaNative.lua_type(l, index) == LuaNative.TNil || Refuse(l, index, argNo, member, ReadFailure.WrongType, typeof(T).Name);
    }

    /// <summary>The object a method is called on (the first value); never null, never destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr l, string member)
        where T : class
    {
        if (ObjectTranslator.TryGet(l, 1, out object? o) && o is T value && !EngineObjects.IsDestroyed(value))
            return value;
        throw new LuaArgumentException(BadSelfMessage<T>(l, member));
    }

    /// <summary>As <see cref="CheckSelf{T}"/>; false, with the failure on the stack, for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySelf<T>(IntPtr l, string member, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value)
        where T : class
    {
        if (ObjectTranslator.TryGet(l, 1, out object? o) && o is T found && !EngineObjects.IsDestroyed(found))
        {
            value = found;
            return true;
        }
        value = null;
        return RefuseSelf<T>(l, member);
    }

    /// <summary>An enum argument, as its number or its name.</summary>
    public static TEnum CheckEnum<TEnum>(IntPtr l, int index, int argNo, string member)
        where TEnum : struct, Enum
    {
        if (ReadEnum(l, index, out TEnum value))
            return value;
        throw new LuaArgumentException(BadEnumMessage<TEnum>(l, index, argNo, member));
    }

    /// <summary>As <see cref="CheckEnum{TEnum}"/>; false, with the failure on the stack, for a bad value.</summary>
    public static bool TryEnum<TEnum>(IntPtr l, int index, int argNo, string member, out TEnum value)
        where TEnum : struct, Enum =>
        ReadEnum(l, index, out value) || RefuseEnum<TEnum>(l, index, argNo, member);

    private static bool ReadEnum<TEnum>(IntPtr l, int index, out TEnum value)
        where TEnum : struct, Enum
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNumber)
        {
            double number = LuaNative.lua_tonumber(l, index);
            if (number >= -Two63 && number < Two63)
            {
                value = EnumOf<TEnum>.FromInt64((long)number);
                if (EnumOf<TEnum>.IsFlags || Enum.IsDefined(value))
                    return true;
            }
        }
        else if (t == LuaNative.TString && Enum.TryParse(ReadText(l, index), false, out value) && Enum.IsDefined(value))
        {
            return true;
        }
        value = default;
        return false;
    }

    private static string BadSelfMessage<T>(IntPtr l, string member) =>
        ObjectTranslator.TryGet(l, 1, out object? o) && o is T
            ? $"calling '{member}' on a destroyed {typeof(T).Name}"
            : $"calling '{member}' on bad self ({typeof(T).Name} expected, got {TypeName(l, 1)})";

    private static string BadEnumMessage<TEnum>(IntPtr l, int index, int argNo, string member)
        where TEnum : struct, Enum =>
        $"bad argument #{argNo} to '{member}' ({typeof(TEnum).Name} expected: one of {string.Join(", ", Enum.GetNames<TEnum>())}; got {Describe(l, index)})";
}
