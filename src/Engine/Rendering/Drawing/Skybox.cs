using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The sky a camera on the same object draws when it clears to <see cref="CameraClearFlags.Skybox"/>: the
/// material's first pass over the whole view behind everything, with "_SkyInvViewProjection" (clip space back to
/// a world direction, row vectors) so a sky shader can look up the view direction. Without an enabled skybox (or
/// material) the camera clears to its background colour.
/// </summary>
public sealed class Skybox : Component
{
    /// <summary>The sky material, or none.</summary>
    public Material? Material { get; set; }
}
