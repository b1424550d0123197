namespace Brisle.Binding;

/// <summary>
/// The target of a delegate made from a Lua function: it keeps the function, so that reading the
/// delegate back into the same state gives the very function a script stored. Generated code derives
/// one class per delegate type.
/// </summary>
public abstract class LuaDelegateTarget
{
    /// <summary>Keeps the function the delegate calls.</summary>
    protected LuaDelegateTarget(LuaFunction function) => Function = function;

    /// <summary>The Lua function the delegate calls.</summary>
    public LuaFunction Function { get; }
}
