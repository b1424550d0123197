namespace Framework.UI;

public sealed partial class UIFactory
{
    private DragCenter? dragCenter;

    /// <summary>The drag-and-place field, made at first use and kept for the factory's life.</summary>
    public DragCenter DragCenter => dragCenter ??= new DragCenter();
}
