using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI;

/// <summary>Draws the screen-space-camera and world canvases a camera sees, after the camera cleared.</summary>
internal sealed class UICameraRenderer : ICameraRenderer
{
    public void Render(Camera camera, IGraphicsDevice device, IRenderer? renderer)
    {
        if (renderer != null)
            UISystem.Draw(camera, renderer, camera.ViewProjectionMatrix);
    }
}
