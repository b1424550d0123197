namespace Gorsel.Engine.Rendering;

/// <summary>
/// A component on a camera's object that post-processes what the camera drew. While one is enabled the camera
/// draws into a source texture instead of its target (or into its colour buffer when buffers are set apart);
/// afterwards the step writes the final image into <c>destination</c>: the camera's target texture, or the
/// screen when that is null. The first enabled step on the object runs. The source is only valid during the call.
/// </summary>
public interface IImageStep
{
    void OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination);
}
