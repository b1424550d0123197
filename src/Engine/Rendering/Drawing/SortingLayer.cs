using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The named sorting layers renderers draw in, in their order: layer "Default" (id 0) always exists and is
/// first until layers are added in front of it. A renderer's place in a transparent or canvas draw list is
/// decided by its layer's <see cref="GetLayerValue"/> first, then its sorting order. Main thread.
/// </summary>
public static class SortingLayer
{
    static SortingLayer()
    {
        ResetRegistry.Register("SortingLayer.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary>The name of the layer every renderer starts on.</summary>
    public const string DefaultName = "Default";

    // Index in the list is the layer's value (draw position); the id stays with the name.
    private static readonly List<(int Id, string Name)> s_layers = [(0, DefaultName)];
    private static int s_nextId = 1;

    /// <summary>Number of layers.</summary>
    public static int Count => s_layers.Count;

    /// <summary>The id of the layer of that name; 0 (the default layer) for an unknown name.</summary>
    public static int NameToId(string? name)
    {
        for (int i = 0; i < s_layers.Count; i++)
        {
            if (s_layers[i].Name == name)
                return s_layers[i].Id;
        }
        return 0;
    }

    /// <summary>The name of the layer with that id; the empty text for an unknown id.</summary>
    public static string IdToName(int id)
    {
        for (int i = 0; i < s_layers.Count; i++)
        {
            if (s_layers[i].Id == id)
                return s_layers[i].Name;
        }
        return "";
    }

    /// <summary>True when a layer has that id.</summary>
    public static bool IsValid(int id) => IdToName(id).Length > 0;

    /// <summary>The layer's position in the drawing order, relative to "Default" (0): negative layers draw before it. 0 for an unknown id.</summary>
    public static int GetLayerValue(int id)
    {
        int defaultAt = 0;
        int at = -1;
        for (int i = 0; i < s_layers.Count; i++)
        {
            if (s_layers[i].Id == 0)
                defaultAt = i;
            if (s_layers[i].Id == id)
                at = i;
        }
        return at < 0 ? 0 : at - defaultAt;
    }

    /// <summary>Adds a layer drawn after every existing one (or before them with <paramref name="beforeAll"/>) and returns its id; an existing name returns its id.</summary>
    public static int Add(string name, bool beforeAll = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < s_layers.Count; i++)
        {
            if (s_layers[i].Name == name)
                return s_layers[i].Id;
        }
        int id = s_nextId++;
        if (beforeAll)
            s_layers.Insert(0, (id, name));
        else
            s_layers.Add((id, name));
        return id;
    }

    /// <summary>Back to the single "Default" layer (engine reset).</summary>
    public static void Reset()
    {
        s_layers.Clear();
        s_layers.Add((0, DefaultName));
        s_nextId = 1;
    }
}
