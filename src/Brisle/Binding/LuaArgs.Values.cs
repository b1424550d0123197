using System.Numerics;
using Brisle.Native;
using Gorsel.Engine.Mathematics;

namespace Brisle.Binding;

// The engine's value types cross as tables with named number fields ({x=, y=, z=}; colours {r=, g=, b=, a=};
// rects {x=, y=, width=, height=}); reading one allocates nothing on the managed heap.
public static unsafe partial class LuaArgs
{
    public static Vector2 CheckVector2(IntPtr l, int index, int argNo, string member)
    {
        RequireTable(l, index, argNo, member, "Vector2");
        return new Vector2(Field(l, index, "x"u8), Field(l, index, "y"u8));
    }

    public static Vector3 CheckVector3(IntPtr l, int index, int argNo, string member)
    {
        RequireTable(l, index, argNo, member, "Vector3");
        return new Vector3(Field(l, index, "x"u8), Field(l, index, "y"u8), Field(l, index, "z"u8));
    }

    public static Vector4 CheckVector4(IntPtr l, int index, int argNo, string member)
    {
        RequireTable(l, index, argNo, member, "Vector4");
        return new Vector4(Field(l, index, "x"u8), Field(l, index, "y"u8), Field(l, index, "z"u8), Field(l, index, "w"u8));
    }

    public static Quaternion CheckQuaternion(IntPtr l, int index, int argNo, string member)
    {
        RequireTable(l, index, argNo, member, "Quaternion");
        return new Quaternion(Field(l, index, "x"u8), Field(l, index, "y"u8), Field(l, index, "z"u8), Field(l, index, "w"u8, 1f));
    }

    public static Color CheckColor(IntPtr l, int index, int argNo, string member)
    {
        RequireTable(l, index, argNo, member, "Color");
        return new Color(Field(l, index, "r"u8), Field(l, index, "g"u8), Field(l, index, "b"u8), Field(l, index, "a"u8, 1f));
    }

    public static Rect CheckRect(IntPtr l, int index, int argNo, string member)
    {
        RequireTable(l, index, argNo, member, "Rect");
        return new Rect(Field(l, index, "x"u8), Field(l, index, "y"u8), Field(l, index, "width"u8), Field(l, index, "height"u8));
    }

    private static void RequireTable(IntPtr l, int index, int argNo, string member, string expected)
    {
        if (LuaNative.lua_type(l, index) != LuaNative.TTable)
            throw BadArgument(l, index, argNo, member, expected);
    }

    /// <summary>A raw number field of the table at <paramref name="index"/> (an absolute index); missing gives the default.</summary>
    private static float Field(IntPtr l, int index, ReadOnlySpan<byte> key, float missing = 0f)
    {
        LuaNative.PushBytes(l, key);
        LuaNative.lua_rawget(l, index);
        float v = LuaNative.lua_type(l, -1) == LuaNative.TNumber ? (float)LuaNative.lua_tonumber(l, -1) : missing;
        LuaNative.lua_settop(l, -2);
        return v;
    }
}
