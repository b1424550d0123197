namespace Gorsel.Engine.Rendering;

/// <summary>What a tile-based GPU does with a target's old contents when it is bound; desktop GL ignores it.</summary>
public enum RenderBufferLoadAction
{
    Load = 0,
    Clear = 1,
    DontCare = 2,
}
