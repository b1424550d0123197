namespace Gorsel.Engine.Rendering;

/// <summary>
/// Which parts of a render texture a tile-based GPU may keep in tile memory only, never in main memory. A hint:
/// desktop GL keeps every part in memory.
/// </summary>
[Flags]
public enum RenderTextureMemoryless
{
    None = 0,
    Color = 1,
    Depth = 2,
    MSAA = 4,
}
