namespace Gorsel.Engine.Rendering;

/// <summary>
/// A renderer that builds its own geometry for each camera (particles facing the camera, trails) instead of
/// handing the scene renderer a mesh: the camera's sorted draw list calls it at its place among the transparent
/// renderers and canvases, by sorting layer and order.
/// </summary>
public interface IDrawListRenderer
{
    /// <summary>Draws for <paramref name="camera"/> on <paramref name="renderer"/>, the camera's viewport and target bound.</summary>
    void DrawFor(Camera camera, IRenderer renderer);
}
