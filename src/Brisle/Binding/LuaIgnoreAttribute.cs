namespace Brisle.Binding;

/// <summary>
/// Leaves a public member of a bound class out of the binding; on a property's set accessor, leaves the
/// property read-only for scripts.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaIgnoreAttribute : Attribute
{
}
