namespace Gorsel.Engine.Rendering;

/// <summary>
/// A component on a camera's object that hears, each time the camera renders (once a frame, or on
/// <see cref="Camera.Render"/>), first <see cref="OnPreCull"/> (before the scene is culled: culling mask changes
/// still count) and then <see cref="OnPreRender"/> (before anything is drawn). Only enabled components hear.
/// </summary>
public interface ICameraEvents
{
    void OnPreCull(Camera camera);

    void OnPreRender(Camera camera);
}
