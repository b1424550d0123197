namespace Gorsel.Engine.Rendering;

/// <summary>A component on a camera's object that hears when the camera has finished a render (its image step included). Only enabled components hear.</summary>
public interface ICameraPostRender
{
    void OnPostRender(Camera camera);
}
