namespace Gorsel.Engine.Rendering;

/// <summary>Draws what one camera sees; called by <see cref="CameraRenderPass"/> for every camera, after its clear.</summary>
public interface ICameraRenderer
{
    /// <summary>Draws for <paramref name="camera"/>; <paramref name="renderer"/> is none when the pass has no drawing renderer.</summary>
    void Render(Camera camera, IGraphicsDevice device, IRenderer? renderer);
}
