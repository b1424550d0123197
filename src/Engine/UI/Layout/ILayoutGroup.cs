namespace Gorsel.Engine.UI.Layout;

/// <summary>A layout controller that places its children; layout rebuilds start from the outermost group.</summary>
public interface ILayoutGroup : ILayoutController
{
}
