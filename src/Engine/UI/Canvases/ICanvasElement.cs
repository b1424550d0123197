using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Canvases;

/// <summary>Something the canvas update rebuilds: layout (pre-layout, layout, post-layout) or graphics (pre-render).</summary>
public interface ICanvasElement
{
    /// <summary>Runs one pass of the update.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>The element's transform (layout elements run parents first).</summary>
    Transform Transform { get; }

    /// <summary>Called once the layout passes are over.</summary>
    void LayoutComplete();

    /// <summary>Called once the graphic passes are over.</summary>
    void GraphicUpdateComplete();

    /// <summary>True once the element's component was destroyed (it is then skipped).</summary>
    bool IsDestroyed { get; }
}
