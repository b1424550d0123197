using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Layout;

namespace Gorsel.Framework.Tests.UI.Widgets;

/// <summary>
/// A recycling list built in code: a view of a given size, a content with a column (or row) layout
/// that fits its cells, and a listener that makes plain cells on request and records which item each
/// cell was last bound to.
/// </summary>
public sealed class RecyclingListFixture
{
    public RecyclingListFixture(bool vertical, Vector2 viewSize, float cellSize, float spacing, int columns = 1)
    {
        Root = new SceneObject("List");
        var rect = Root.AddComponent<RectTransform>();
        rect.SizeDelta = viewSize;
        List = vertical ? Root.AddComponent<RecyclingVerticalScrollRect>() : Root.AddComponent<RecyclingHorizontalScrollRect>();
        List.horizontal = !vertical;
        List.vertical = vertical;
        var content = new SceneObject("Content");
        Content = content.AddComponent<RectTransform>();
        Content.SetParent(rect, false);
        if (vertical)
        {
            Content.AnchorMin = new Vector2(0f, 1f);
            Content.AnchorMax = new Vector2(1f, 1f);
            Content.Pivot = new Vector2(0.5f, 1f);
        }
        else
        {
            Content.AnchorMin = new Vector2(0f, 0f);
            Content.AnchorMax = new Vector2(0f, 1f);
            Content.Pivot = new Vector2(0f, 0.5f);
        }
        Content.SizeDelta = Vector2.Zero;
        if (columns > 1)
        {
            var grid = content.AddComponent<GridLayoutGroup>();
            grid.CellSize = vertical ? new Vector2(viewSize.X / columns, cellSize) : new Vector2(cellSize, viewSize.Y / columns);
            grid.Spacing = vertical ? new Vector2(0f, spacing) : new Vector2(spacing, 0f);
            grid.ConstraintKind = vertical ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
            grid.ConstraintCount = columns;
            grid.StartAxis = vertical ? GridLayoutGroup.Axis.Horizontal : GridLayoutGroup.Axis.Vertical;
        }
        else if (vertical)
        {
            var column = content.AddComponent<VerticalLayoutGroup>();
            column.Spacing = spacing;
            column.ChildForceExpandHeight = false;
        }
        else
        {
            var row = content.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = spacing;
            row.ChildForceExpandWidth = false;
        }
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (vertical)
            fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        else
            fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        List.content = Content;
        CellSize = cellSize;
        Vertical = vertical;
        List.onCellChanged.AddListener(OnCell);
    }

    public SceneObject Root { get; }

    public RecyclingScrollRect List { get; }

    public RectTransform Content { get; }

    public float CellSize { get; }

    public bool Vertical { get; }

    /// <summary>Cells made on request so far.</summary>
    public int Made { get; private set; }

    /// <summary>When false the listener makes no cell when asked.</summary>
    public bool MakeCells { get; set; } = true;

    /// <summary>Item each cell was last bound to.</summary>
    public Dictionary<SceneObject, int> Bound { get; } = new();

    /// <summary>Every (index, had a cell) the list announced, in order.</summary>
    public List<(int Index, bool HadCell)> Announced { get; } = new();

    /// <summary>Runs on every cell made, before the list takes it (a load clip, say).</summary>
    public Action<SceneObject>? Dress { get; set; }

    /// <summary>Records announcements only while set (the long scrolls keep it off).</summary>
    public bool Record { get; set; } = true;

    private void OnCell(int index, SceneObject? cell)
    {
        if (Record)
            Announced.Add((index, cell is not null));
        if (cell is null)
        {
            if (!MakeCells)
                return;
            cell = NewCell();
            List.tempNewCell = cell;
        }
        Bound[cell] = index;
    }

    private SceneObject NewCell()
    {
        Made++;
        var cell = new SceneObject("Cell" + Made);
        var rect = cell.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(CellSize, CellSize);
        var layout = cell.AddComponent<LayoutElement>();
        layout.PreferredHeight = CellSize;
        layout.PreferredWidth = CellSize;
        Dress?.Invoke(cell);
        return cell;
    }

    /// <summary>A finger drag along the axis: <paramref name="frames"/> frames of <paramref name="step"/> each, then released.</summary>
    public void Drag(Gorsel.Engine.Hosting.GameHost host, float step, int frames)
    {
        var e = new Gorsel.Engine.UI.Events.PointerEventData(null) { Position = Vector2.Zero };
        List.OnInitializePotentialDrag(e);
        List.OnBeginDrag(e);
        for (int i = 1; i <= frames; i++)
        {
            e.Position = Vertical ? new Vector2(0, step * i) : new Vector2(step * i, 0);
            List.OnDrag(e);
            host.RunFrame();
        }
        List.OnEndDrag(e);
    }

    /// <summary>The items the content's children show, in sibling order.</summary>
    public int[] ShownItems()
    {
        var items = new int[Content.ChildCount];
        for (int i = 0; i < items.Length; i++)
            items[i] = Bound[Content.GetChild(i).SceneObject];
        return items;
    }

    /// <summary>Fails unless the children show itemTypeStart … itemTypeEnd − 1 in order.</summary>
    public void AssertInvariant()
    {
        int[] shown = ShownItems();
        Assert.Equal(List.itemTypeEnd - List.itemTypeStart, shown.Length);
        for (int i = 0; i < shown.Length; i++)
            Assert.Equal(List.itemTypeStart + i, shown[i]);
    }
}
