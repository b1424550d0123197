using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Hosting;

/// <summary>Something drawn in the render phase of every frame, in the order the passes were added to the host.</summary>
public interface IRenderPass
{
    /// <summary>Draws into the current frame; called between the device's BeginFrame and EndFrame.</summary>
    void Render(IGraphicsDevice device);
}
