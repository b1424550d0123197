using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Render state that holds for every draw until changed back: <see cref="InvertCulling"/> swaps which faces are
/// culled, for cameras whose view is mirrored (a mirrored view turns every triangle's winding around). Main thread.
/// </summary>
public static class GraphicsState
{
    static GraphicsState()
    {
        ResetRegistry.Register("GraphicsState.Reset", static () => InvertCulling = false, ResetOrder.Engine);
    }

    /// <summary>True: back-face culling culls front faces and front-face culling back faces.</summary>
    public static bool InvertCulling { get; set; }
}
