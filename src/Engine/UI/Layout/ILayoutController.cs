namespace Gorsel.Engine.UI.Layout;

/// <summary>Something that sets rectangles during layout (groups set their children, fitters their own object).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
