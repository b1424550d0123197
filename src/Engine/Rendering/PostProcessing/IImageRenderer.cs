namespace Gorsel.Engine.Rendering;

/// <summary>
/// What image effects need of a renderer beyond <see cref="IRenderer"/>: render targets of a given
/// <see cref="RenderTextureFormat"/> and an honest answer to which formats it can draw into. Both the headless and
/// the Raylib renderer implement it; the headless one keeps float values as floats. Main thread.
/// </summary>
public interface IImageRenderer
{
    /// <summary>True when a render target of the format can be made and drawn into on this renderer.</summary>
    bool SupportsRenderTextureFormat(RenderTextureFormat format);

    /// <summary>Creates an off-screen target of the format (which must be supported) with a stencil and, when asked, a depth buffer.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, RenderTextureFormat format);

    /// <summary>
    /// Copies the colour of one target (an invalid handle: the back buffer) over all of another, scaled when their
    /// sizes differ (nearest on the CPU, linear on GL); the bound target stays bound.
    /// </summary>
    void CopyTarget(RenderTargetHandle source, RenderTargetHandle destination);

    /// <summary>Reads the texels of a target as floats (RGBA, top row first): the stored values, above 1 for float formats.</summary>
    float[] ReadPixelsFloat(RenderTargetHandle target, out int width, out int height);
}
