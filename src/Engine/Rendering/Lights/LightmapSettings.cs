using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The global list of baked light maps and its mode. A renderer's <see cref="Renderer.LightmapIndex"/> picks an
/// entry; the lit shader then reads the entry's colour at the renderer's second UV set, through its
/// <see cref="Renderer.LightmapScaleOffset"/>. Templates loaded at run time append their own entries and shift
/// their renderers' indices. Main thread; reading an entry allocates nothing.
/// </summary>
public static class LightmapSettings
{
    static LightmapSettings()
    {
        ResetRegistry.Register("LightmapSettings.Reset", Reset, ResetOrder.Engine);
    }

    private static LightmapData[] s_lightmaps = [];

    /// <summary>
    /// A copy of the list (allocates); setting it keeps a copy of the array (the entries themselves are shared).
    /// Empty entries stand for none. Setting none empties the list.
    /// </summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])s_lightmaps.Clone();
        set
        {
            var copy = value == null ? [] : (LightmapData[])value.Clone();
            for (int i = 0; i < copy.Length; i++)
                copy[i] ??= new LightmapData();
            s_lightmaps = copy;
            Version++;
        }
    }

    /// <summary>Number of entries.</summary>
    public static int Count => s_lightmaps.Length;

    /// <summary>Changes whenever the list is replaced.</summary>
    public static int Version { get; private set; }

    /// <summary>What the entries hold.</summary>
    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The entry at an index, or none outside the list.</summary>
    public static LightmapData? Get(int index) => (uint)index < (uint)s_lightmaps.Length ? s_lightmaps[index] : null;

    /// <summary>The colour texture of an entry when it is live, else none (no entry, none set, or destroyed).</summary>
    public static Texture2D? GetColor(int index) => Get(index)?.LightmapColor is { IsDestroyed: false } t ? t : null;

    /// <summary>Empties the list and restores the non-directional mode.</summary>
    public static void Reset()
    {
        s_lightmaps = [];
        LightmapsMode = LightmapsMode.NonDirectional;
        Version++;
    }
}
