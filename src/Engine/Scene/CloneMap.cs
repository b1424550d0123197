namespace Gorsel.Engine.Scene;

/// <summary>
/// Originals to clones for one <see cref="SceneObject.Instantiate"/>: a reference into the cloned tree
/// becomes a reference to the matching clone, any other reference stays as it was.
/// </summary>
internal sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _clones = new(ReferenceEqualityComparer.Instance);

    public void Add(EngineObject original, EngineObject clone) => _clones.Add(original, clone);

    /// <summary>The clone of <paramref name="value"/> when it is an engine object of the cloned tree, else the value.</summary>
    public static T Remap<T>(T value, CloneMap map)
        where T : class?
    {
        if (value is EngineObject original && map._clones.TryGetValue(original, out EngineObject? clone) && clone is T typed)
            return typed;
        return value;
    }

    /// <summary>A new list with the same elements, remapped.</summary>
    public static List<T>? CopyList<T>(List<T>? list, CloneMap map)
    {
        if (list is null)
            return null;
        var copy = new List<T>(list);
        if (NeedsRemap(typeof(T)))
        {
            for (int i = 0; i < copy.Count; i++)
                copy[i] = (T)(object?)Remap((object?)copy[i], map)!;
        }
        return copy;
    }

    /// <summary>A new array with the same elements, remapped.</summary>
    public static T[]? CopyArray<T>(T[]? array, CloneMap map)
    {
        if (array is null)
            return null;
        var copy = (T[])array.Clone();
        if (NeedsRemap(typeof(T)))
        {
            for (int i = 0; i < copy.Length; i++)
                copy[i] = (T)(object?)Remap((object?)copy[i], map)!;
        }
        return copy;
    }

    /// <summary>True when values of this static type can hold an engine object.</summary>
    public static bool NeedsRemap(Type type) =>
        !type.IsValueType && (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(object) || type.IsInterface);
}
