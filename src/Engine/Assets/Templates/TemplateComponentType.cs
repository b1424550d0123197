using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>
/// A component type that templates may name: how to add it to an object and the setters of the fields a
/// template may give it. Made by <see cref="TemplateComponents.Register{T}"/>.
/// </summary>
public abstract class TemplateComponentType
{
    private protected TemplateComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    /// <summary>The name templates use.</summary>
    public string Name { get; }

    /// <summary>The component's type.</summary>
    public Type Type { get; }

    /// <summary>True when the type replaces an object's transform rather than adding to it.</summary>
    public bool IsTransform => typeof(Transform).IsAssignableFrom(Type);

    /// <summary>True when a template may set a field of that name.</summary>
    public abstract bool HasField(string field);

    /// <summary>Fills <paramref name="into"/> (cleared first) with the field names, sorted.</summary>
    public abstract void GetFieldNames(List<string> into);

    /// <summary>Adds the component to an object (for a transform type: gives the object's transform, replacing a plain one).</summary>
    internal abstract Component AddTo(SceneObject target);

    /// <summary>Runs the setter of <paramref name="field"/>; false when the type has no such field.</summary>
    internal abstract bool TrySet(Component component, string field, in TemplateValue value);
}

/// <summary>The field table of one registered component type; the adders return the table, so calls chain.</summary>
/// <typeparam name="T">The component type.</typeparam>
public sealed class TemplateComponentType<T> : TemplateComponentType
    where T : Component, new()
{
    private readonly Dictionary<string, Action<T, TemplateValue>> _fields = new(StringComparer.Ordinal);

    internal TemplateComponentType(string name) : base(name, typeof(T))
    {
    }

    /// <summary>Adds (or replaces) a field whose setter reads the value itself (arrays, nested data, several forms).</summary>
    public TemplateComponentType<T> Field(string field, Action<T, TemplateValue> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ArgumentNullException.ThrowIfNull(set);
        _fields[field] = set;
        return this;
    }

    /// <summary>A true/false field.</summary>
    public TemplateComponentType<T> Bool(string field, Action<T, bool> set) => Field(field, (c, v) => set(c, v.GetBool()));

    /// <summary>An integer field.</summary>
    public TemplateComponentType<T> Int(string field, Action<T, int> set) => Field(field, (c, v) => set(c, v.GetInt()));

    /// <summary>A number field.</summary>
    public TemplateComponentType<T> Float(string field, Action<T, float> set) => Field(field, (c, v) => set(c, v.GetFloat()));

    /// <summary>A text field (null allowed).</summary>
    public TemplateComponentType<T> String(string field, Action<T, string?> set) => Field(field, (c, v) => set(c, v.GetString()));

    /// <summary>A field written [x, y].</summary>
    public TemplateComponentType<T> Vector2(string field, Action<T, Vector2> set) => Field(field, (c, v) => set(c, v.GetVector2()));

    /// <summary>A field written [x, y, z].</summary>
    public TemplateComponentType<T> Vector3(string field, Action<T, Vector3> set) => Field(field, (c, v) => set(c, v.GetVector3()));

    /// <summary>A field written [x, y, z, w].</summary>
    public TemplateComponentType<T> Vector4(string field, Action<T, Vector4> set) => Field(field, (c, v) => set(c, v.GetVector4()));

    /// <summary>A colour written [r, g, b] or [r, g, b, a], each 0-1.</summary>
    public TemplateComponentType<T> Color(string field, Action<T, Color> set) => Field(field, (c, v) => set(c, v.GetColor()));

    /// <summary>A rectangle written [x, y, width, height].</summary>
    public TemplateComponentType<T> Rect(string field, Action<T, Rect> set) => Field(field, (c, v) => set(c, v.GetRect()));

    /// <summary>An enum written by its member name (any case) or its number.</summary>
    public TemplateComponentType<T> Enum<TEnum>(string field, Action<T, TEnum> set)
        where TEnum : struct, System.Enum => Field(field, (c, v) => set(c, v.GetEnum<TEnum>()));

    /// <summary>An asset by bundle, name and type ({"$asset": ...}); null when written null or not found (logged).</summary>
    public TemplateComponentType<T> Asset<TAsset>(string field, Action<T, TAsset?> set)
        where TAsset : EngineObject => Field(field, (c, v) => set(c, v.GetObject<TAsset>()));

    /// <summary>
    /// An object or component of the same tree ({"$ref": "path"}, optionally with "$component"), or an asset;
    /// null when written null.
    /// </summary>
    public TemplateComponentType<T> Reference<TObject>(string field, Action<T, TObject?> set)
        where TObject : EngineObject => Field(field, (c, v) => set(c, v.GetObject<TObject>()));

    /// <inheritdoc/>
    public override bool HasField(string field) => _fields.ContainsKey(field);

    /// <inheritdoc/>
    public override void GetFieldNames(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_fields.Keys);
        into.Sort(StringComparer.Ordinal);
    }

    internal override Component AddTo(SceneObject target)
    {
        if (typeof(T) == typeof(Transform))
            return target.Transform;
        return target.AddComponent<T>();
    }

    internal override bool TrySet(Component component, string field, in TemplateValue value)
    {
        if (!_fields.TryGetValue(field, out var set))
            return false;
        set((T)component, value);
        return true;
    }
}
