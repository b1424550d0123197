namespace Brisle.Binding;

/// <summary>
/// Binds a class, static class or enum to scripts: the build generates its registration. Public
/// constructors (as "New"), methods, properties and fields are bound, with those of unbound base classes;
/// members marked <see cref="LuaIgnoreAttribute"/> are left out.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    /// <summary>Binds under the type's full name ("Namespace.Type").</summary>
    public LuaBindAttribute()
    {
    }

    /// <summary>Binds under a dotted global path of the script's choosing.</summary>
    public LuaBindAttribute(string name)
    {
        Name = name;
    }

    /// <summary>The dotted global path, or null for the type's full name.</summary>
    public string? Name { get; }
}
