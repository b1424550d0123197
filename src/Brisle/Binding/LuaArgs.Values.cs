/*
 * Turns a table argument into an engine struct in two layers. The public Check and Try methods
 * pair a per-type reader with the type name used in error messages, and hand both to CheckValue or
 * TryValue, which differ only in how they report a refusal. Those test just that the argument is a
 * table, then call the reader, which builds the struct from one Field call per component. Field
 * pushes and pops on the Lua stack, so the height is the same before and after a successful read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brisle.Native;
using Gorsel.Engine.Mathematics;

namespace Brisle.Binding;

// The engine's value types cross as tables with named number fields ({x=, y=, z=}; colours {r=, g=, b=, a=};
// rects {x=, y=, width=, height=}); reading one allocates nothing on the managed heap. A missing or
// non-number field reads as 0 (w of a quaternion and a of a colour as 1).
public static unsafe partial class LuaArgs
{
    public static Vector2 CheckVector2(IntPtr l, int index, int argNo, string member) => CheckValue(l, index, argNo, member, &ReadVector2, "Vector2");

    public static Vector3 CheckVector3(IntPtr l, int index, int argNo, string member) => CheckValue(l, index, argNo, member, &ReadVector3, "Vector3");

    public static Vector4 CheckVector4(IntPtr l, int index, int argNo, string member) => CheckValue(l, index, argNo, member, &ReadVector4, "Vector4");

    public static Quaternion CheckQuaternion(IntPtr l, int index, int argNo, string member) => CheckValue(l, index, argNo, member, &ReadQuaternion, "Quaternion");

    public static Color CheckColor(IntPtr l, int index, int argNo, string member) => CheckValue(l, index, argNo, member, &ReadColor, "Color");

    public static Rect CheckRect(IntPtr l, int index, int argNo, string member) => CheckValue(l, index, argNo, member, &ReadRect, "Rect");

    public static bool TryVector2(IntPtr l, int index, int argNo, string member, out Vector2 value) => TryValue(l, index, argNo, member, &ReadVector2, "Vector2", out value);

    public static bool TryVector3(IntPtr l, int index, int argNo, string member, out Vector3 value) => TryValue(l, index, argNo, member, &ReadVector3, "Vector3", out value);

    public static bool TryVector4(IntPtr l, int index, int argNo, string member, out Vector4 value) => TryValue(l, index, argNo, member, &ReadVector4, "Vector4", out value);

    public static bool TryQuaternion(IntPtr l, int index, int argNo, string member, out Quaternion value) => TryValue(l, index, argNo, member, &ReadQuaternion, "Quaternion", out value);

    public static bool TryColor(IntPtr l, int index, int argNo, string member, out Color value) => TryValue(l, index, argNo, member, &ReadColor, "Color", out value);

    public static bool TryRect(IntPtr l, int index, int argNo, string member, out Rect value) => TryValue(l, index, argNo, member, &ReadRect, "Rect", out value);

    /// <summary>
    /// Nil is refused here, since a struct has no null to stand for it, but an empty table is
    /// accepted and yields the defaults of its reader.
    /// </summary>
    private static T CheckValue<T>(IntPtr l, int index, int argNo, string member, delegate*<IntPtr, int, T> read, string name)
        where T : struct =>
        IsTable(l, index) ? read(l, index) : throw BadArgument(l, index, argNo, member, name);

    private static bool TryValue<T>(IntPtr l, int index, int argNo, string member, delegate*<IntPtr, int, T> read, string name, out T value)
        where T : struct
    {
        if (IsTable(l, index))
        {
            value = read(l, index);
            return true;
        }
        // The out value must be set even on refusal; for a Quaternion this is all zeros, not the
        // identity that an empty table reads as.
        value = default;
        return Refuse(l, index, argNo, member, ReadFailure.WrongType, name);
    }

    private static Vector2 ReadVector2(IntPtr l, int index) =>
        new(Field(l, index, RegistrySlots.X), Field(l, index, RegistrySlots.Y));

    private static Vector3 ReadVector3(IntPtr l, int index) =>
        new(Field(l, index, RegistrySlots.X), Field(l, index, RegistrySlots.Y), Field(l, index, RegistrySlots.Z));

    private static Vector4 ReadVector4(IntPtr l, int index) =>
        new(Field(l, index, RegistrySlots.X), Field(l, index, RegistrySlots.Y), Field(l, index, RegistrySlots.Z), Field(l, index, RegistrySlots.W));

    /// <summary>
    /// With w defaulting to 1, {} reads as (0, 0, 0, 1), the identity rotation.
    /// </summary>
    private static Quaternion ReadQuaternion(IntPtr l, int index) =>
        new(Field(l, index, RegistrySlots.X), Field(l, index, RegistrySlots.Y), Field(l, index, RegistrySlots.Z), Field(l, index, RegistrySlots.W, 1f));

    /// <summary>
    /// {r=1} reads as (1, 0, 0, 1), so a script may leave alpha out.
    /// </summary>
    private static Color ReadColor(IntPtr l, int index) =>
        new(Field(l, index, RegistrySlots.R), Field(l, index, RegistrySlots.G), Field(l, index, RegistrySlots.B), Field(l, index, RegistrySlots.A, 1f));

    private static Rect ReadRect(IntPtr l, int index) =>
        new(Field(l, index, RegistrySlots.X), Field(l, index, RegistrySlots.Y), Field(l, index, RegistrySlots.Width), Field(l, index, RegistrySlots.Height));

    /// <summary>A raw number field of the table at <paramref name="index"/> (an absolute index), its name from a registry slot; missing gives the default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Field(IntPtr l, int index, int keySlot, float missing = 0f)
    {
        // Pushing the key shifts relative indexes: -1 would now name the key itself, hence the
        // absolute index.
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, keySlot);
        // The raw get swaps the key for its value and runs no __index metamethod, so inherited
        // fields count as missing and no script code can raise an error here.
        LuaNative.lua_rawget(l, index);
        // The type test comes first because lua_tonumber would also convert text: x="5" gives the
        // default, not 5.
        float v = LuaNative.lua_type(l, -1) == LuaNative.TNumber ? (float)LuaNative.lua_tonumber(l, -1) : missing;
        // Pops the one value left, so that reading several fields does not grow the stack.
        LuaNative.lua_settop(l, -2);
        return v;
    }
}
