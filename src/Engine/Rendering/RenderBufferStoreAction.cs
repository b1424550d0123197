namespace Gorsel.Engine.Rendering;

/// <summary>
/// What happens to a render target's contents after drawing into it. Tile-based GPUs act on it; desktop GL keeps
/// every target in memory, so here it is recorded only.
/// </summary>
public enum RenderBufferStoreAction
{
    /// <summary>Kept in memory.</summary>
    Store = 0,

    /// <summary>Multisampled contents resolved into the target, the samples thrown away.</summary>
    Resolve = 1,

    /// <summary>Resolved and kept.</summary>
    StoreAndResolve = 2,

    /// <summary>Not needed afterwards.</summary>
    DontCare = 3,
}
