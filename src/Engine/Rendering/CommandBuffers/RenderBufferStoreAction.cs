namespace Gorsel.Engine.Rendering;

/// <summary>What a tile-based GPU does with a target's contents when drawing into it ends; desktop GL ignores it.</summary>
public enum RenderBufferStoreAction
{
    Store = 0,
    Resolve = 1,
    StoreAndResolve = 2,
    DontCare = 3,
}
