using Brisle.Native;

namespace Brisle;

/// <summary>
/// The first registry references of every state, taken before anything else, so each lands on the same
/// integer key in every state: code that holds only a <c>lua_State*</c> (a value pushed from a frame
/// callback, an argument read inside a bound function) finds them with one array read, no state object,
/// no string interning. Field names of the value types, their metatables (filled once the base scripts
/// have made them) and the helper that tells 64-bit integer cdata apart.
/// </summary>
internal static class RegistrySlots
{
    public const int X = 1;
    public const int Y = 2;
    public const int Z = 3;
    public const int W = 4;
    public const int R = 5;
    public const int G = 6;
    public const int B = 7;
    public const int A = 8;
    public const int Width = 9;
    public const int Height = 10;

    public const int Vector2Metatable = 11;
    public const int Vector3Metatable = 12;
    public const int Vector4Metatable = 13;
    public const int QuaternionMetatable = 14;
    public const int ColorMetatable = 15;
    public const int RectMetatable = 16;

    public const int Int64Kind = 17;

    private static readonly string[] s_keys = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];

    /// <summary>Takes the slots in a new state: the field names, and false where a value comes later.</summary>
    /// <exception cref="InvalidOperationException">The state had references already.</exception>
    public static void Reserve(IntPtr l)
    {
        for (int i = 0; i < s_keys.Length; i++)
        {
            LuaState.PushString(l, s_keys[i]);
            Expect(LuaNative.luaL_ref(l, LuaNative.RegistryIndex), X + i);
        }
        for (int slot = Vector2Metatable; slot <= Int64Kind; slot++)
        {
            LuaNative.lua_pushboolean(l, 0);
            Expect(LuaNative.luaL_ref(l, LuaNative.RegistryIndex), slot);
        }
    }

    private static void Expect(int reference, int slot)
    {
        if (reference != slot)
            throw new InvalidOperationException($"brisle: registry slot {slot} came out as reference {reference}; slots must be taken first");
    }
}
