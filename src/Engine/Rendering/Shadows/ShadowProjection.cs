namespace Gorsel.Engine.Rendering;

/// <summary>How a shadow map is fitted to the view (the quality settings' shadow projection).</summary>
public enum ShadowProjection
{
    /// <summary>Fitted tightly to what it must cover; it follows every move of the view.</summary>
    CloseFit = 0,

    /// <summary>Placed on whole shadow-map texels, so small moves of the view do not make its edges crawl.</summary>
    StableFit = 1,
}
