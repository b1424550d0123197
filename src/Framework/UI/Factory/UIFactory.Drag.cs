namespace Framework.UI;

public sealed partial class UIFactory
{
    private DragCenter? dragCenter;
    private RearHouseDragCenter? rearHouseDragCenter;

    /// <summary>The drag-and-place field, made at first use and kept for the factory's life.</summary>
    public DragCenter DragCenter => dragCenter ??= new DragCenter();

    /// <summary>The placement editor, made at first use and kept for the factory's life.</summary>
    public RearHouseDragCenter RearHouseDragCenter => rearHouseDragCenter ??= new RearHouseDragCenter();
}
