using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// The lightmap index and scale-offset of one renderer of a template in each of the template's baked lighting
/// sets (slot i for set i, indices within that set's own lightmaps). <see cref="PrefabLightDataHelper"/> points
/// the renderer at the global entries where the set's lightmaps were appended. Main thread.
/// </summary>
public sealed class PrefabLightmapSetting : Component
{
    /// <summary>Slots made for a new component.</summary>
    public const int SlotCount = 5;

    public int[] lightmapIndex = new int[SlotCount];
    public Vector4[] lightmapScaleOffset = new Vector4[SlotCount];

    /// <summary>Points the renderer at entry <paramref name="lmOffset"/> + its stored index of set <paramref name="index"/>, with that set's scale-offset; nothing without a renderer or slot.</summary>
    public void LoadSettings(int lmOffset, int index)
    {
        if (GetComponent<Renderer>() is not { } renderer || (uint)index >= (uint)lightmapIndex.Length || index >= lightmapScaleOffset.Length)
            return;
        renderer.LightmapIndex = lmOffset + lightmapIndex[index];
        renderer.LightmapScaleOffset = lightmapScaleOffset[index];
    }

    /// <summary>Puts back set 0's own index and scale-offset, without offset.</summary>
    public void ReleaseSettings() => LoadSettings(0, 0);

    /// <summary>Bake time: stores the own renderer's current index and scale-offset in slot <paramref name="index"/>.</summary>
    public void SaveSettings(int index)
    {
        if (GetComponent<Renderer>() is { } renderer)
            SetSettings(renderer, index);
    }

    /// <summary>Bake time: stores a renderer's current index and scale-offset in slot <paramref name="index"/>, when the slot exists.</summary>
    public void SetSettings(Renderer renderer, int index)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if ((uint)index >= (uint)lightmapIndex.Length || index >= lightmapScaleOffset.Length)
            return;
        lightmapIndex[index] = renderer.LightmapIndex;
        lightmapScaleOffset[index] = renderer.LightmapScaleOffset;
    }
}
