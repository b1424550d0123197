namespace Gorsel.Engine.Rendering;

/// <summary>
/// Hears, once per camera render, that a camera is about to draw a renderer it sees (its layer is shown and its
/// bounds meet the camera's culling volume); registered with <see cref="Renderer.AddWillRenderListener"/>. Runs
/// before the camera draws anything, so it may render other cameras (reflections) or set the renderer's material.
/// </summary>
public interface IWillRenderObject
{
    /// <summary>The camera about to draw; also <see cref="Camera.Current"/>.</summary>
    void OnWillRenderObject(Renderer renderer, Camera camera);
}
