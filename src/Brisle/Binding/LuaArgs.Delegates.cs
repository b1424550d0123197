using Brisle.Native;

namespace Brisle.Binding;

public static unsafe partial class LuaArgs
{
    /// <summary>
    /// A function argument as a delegate of type <typeparamref name="T"/>, or nil (null). The same function
    /// gives the same delegate while that delegate lives, so it can be removed as it was added.
    /// <paramref name="make"/> is the generated factory of the delegate type.
    /// </summary>
    public static T? CheckDelegate<T>(IntPtr l, int index, int argNo, string member, delegate*<LuaFunction?, T?> make)
        where T : Delegate
    {
        int t = LuaNative.lua_type(l, index);
        if (t == LuaNative.TNil)
            return null;
        if (t != LuaNative.TFunction)
            throw BadArgument(l, index, argNo, member, "function");
        return LuaState.FromCallback(l).Delegates.Get(l, index, make);
    }
}
