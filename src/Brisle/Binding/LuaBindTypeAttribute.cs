namespace Brisle.Binding;

/// <summary>
/// Binds a type this assembly does not own (an engine class, for example) as <see cref="LuaBindAttribute"/>
/// would: <c>[assembly: LuaBindType(typeof(SceneObject))]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindTypeAttribute : Attribute
{
    /// <summary>Binds <paramref name="type"/> under its full name, or under <paramref name="name"/> when given.</summary>
    public LuaBindTypeAttribute(Type type, string? name = null)
    {
        Type = type;
        Name = name;
    }

    /// <summary>The bound type.</summary>
    public Type Type { get; }

    /// <summary>The dotted global path, or null for the type's full name.</summary>
    public string? Name { get; }
}
