using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>
/// The component types templates and scenes may name, each under its type name with a table of field
/// setters. Every area registers its own components once at start-up with explicit calls (no reflection
/// scan); the table is then only read, by name, while templates load:
/// <code>
/// TemplateComponents.Register&lt;Image&gt;("Image")
///     .Asset&lt;Sprite&gt;("sprite", (c, v) =&gt; c.Sprite = v)
///     .Color("color", (c, v) =&gt; c.Color = v)
///     .Reference&lt;Transform&gt;("target", (c, v) =&gt; c.Target = v);
/// </code>
/// "Transform" is registered by the engine and stands for an object's own transform. A registered type
/// derived from <see cref="Transform"/> (the UI toolkit's rect transform) replaces an object's plain
/// transform when a template lists it. Register on the main thread, before loading templates.
/// </summary>
public static class TemplateComponents
{
    private static readonly Dictionary<string, TemplateComponentType> s_byName = new(StringComparer.Ordinal);

    static TemplateComponents() => Register<Transform>(TransformTypeName);

    /// <summary>The name templates use for an object's transform.</summary>
    public const string TransformTypeName = "Transform";

    /// <summary>
    /// Registers <typeparamref name="T"/> under <paramref name="typeName"/> and returns its field table to fill.
    /// Registering the same type under the same name again returns the existing table (calls are idempotent).
    /// </summary>
    /// <exception cref="InvalidOperationException">The name is already taken by another type.</exception>
    public static TemplateComponentType<T> Register<T>(string typeName)
        where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (s_byName.TryGetValue(typeName, out var existing))
        {
            return existing as TemplateComponentType<T>
                ?? throw new InvalidOperationException(
                    $"Template component name '{typeName}' is already registered for {existing.Type.FullName}, not {typeof(T).FullName}.");
        }
        var type = new TemplateComponentType<T>(typeName);
        s_byName.Add(typeName, type);
        return type;
    }

    /// <summary>True when a component type is registered under the name.</summary>
    public static bool IsRegistered(string typeName) => typeName is not null && s_byName.ContainsKey(typeName);

    /// <summary>The registered type of that name, or null.</summary>
    public static TemplateComponentType? Find(string typeName) =>
        typeName is not null && s_byName.TryGetValue(typeName, out var type) ? type : null;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the registered names, sorted.</summary>
    public static void GetRegisteredNames(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(s_byName.Keys);
        into.Sort(StringComparer.Ordinal);
    }
}
