namespace Gorsel.Engine.Rendering;

/// <summary>
/// What happens to a render target's earlier contents when drawing into it starts. Tile-based GPUs act on it;
/// desktop GL keeps every target in memory, so here it is recorded only.
/// </summary>
public enum RenderBufferLoadAction
{
    /// <summary>Read back in.</summary>
    Load = 0,

    /// <summary>Cleared.</summary>
    Clear = 1,

    /// <summary>Not needed: whatever was there may stay or go.</summary>
    DontCare = 2,
}
