namespace Brisle.Binding;

/// <summary>
/// Binds a static method taking and returning only numbers and booleans through LuaJIT's FFI, so the
/// call compiles into the script's trace instead of going through the C API. Only for methods that
/// never call back into Lua (no script delegates, no events that reach scripts), since FFI calls must
/// not re-enter the state; the method must have one form and no optional parameters. Errors still
/// reach the script as "bad argument" or "Class.Method: ..." errors.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaFastCallAttribute : Attribute
{
}
