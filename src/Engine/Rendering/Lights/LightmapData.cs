using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>One entry of the global light-map list: its colour texture and its directional texture, either may be none.</summary>
public sealed class LightmapData
{
    /// <summary>The baked light colour; none leaves renderers on this entry without baked light.</summary>
    public Texture2D? LightmapColor { get; set; }

    /// <summary>The dominant light direction (combined directional mode), or none.</summary>
    public Texture2D? LightmapDir { get; set; }
}
