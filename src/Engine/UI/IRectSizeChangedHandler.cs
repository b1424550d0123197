namespace Gorsel.Engine.UI;

/// <summary>A component that hears when the rectangle of its object changes size.</summary>
public interface IRectSizeChangedHandler
{
    void OnRectTransformDimensionsChange();
}
