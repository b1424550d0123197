namespace Brisle.Binding;

/// <summary>Leaves a public member of a bound class out of the binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaIgnoreAttribute : Attribute
{
}
