using Gorsel.Engine.Core;
namespace Gorsel.Engine.Scene;

/// <summary>The 32 object layers and their names. Layers without a name have the empty name. Main thread only.</summary>
public static class Layers
{
    /// <summary>Number of layers; valid layers are 0 to Count - 1.</summary>
    public const int Count = 32;

    private static readonly string[] s_names = new string[Count];

    static Layers()
    {
        Reset();
        ResetRegistry.Register("Layers.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary>The layer with that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < Count; i++)
        {
            if (s_names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The layer's name; the empty text for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] : "";

    /// <summary>Names a layer (the empty text removes the name).</summary>
    public static void SetName(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        s_names[layer] = name;
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is between 0 and 31.");
    }

    /// <summary>Back to the built-in names.</summary>
    internal static void Reset()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }
}
