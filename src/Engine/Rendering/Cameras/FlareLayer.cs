using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The lens-flare switch of a camera: the game enables it on its main camera only at the higher quality levels.
/// NOTE: this renderer has no lens-flare sources to draw (no flare art exists in the content), so an enabled
/// layer draws nothing yet; the switch is kept so quality changes and scripts see the state they set.
/// </summary>
public sealed class FlareLayer : Component
{
}
