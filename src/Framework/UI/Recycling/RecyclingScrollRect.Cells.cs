using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Layout;

namespace Framework.UI;

// The cell half: getting and returning cells, the pool, row operations, refills, insertion.
public abstract partial class RecyclingScrollRect : IRecyclingList
{
    private SceneObject? _tempNewCell;
    [NonCloned] private SceneObject? _poolRoot;
    [NonCloned] private readonly Stack<SceneObject> _poolStack = new();
    [NonCloned] private bool _noCellLogged;
    private float sizeFilledScale = 1f;
    private bool isNewInstantiating;
    private float sizeView;
    private float cellTotalSize;
    private bool radioedWidth;
    private string? listUpAniName;
    private string? listDownAniName;
    private bool aniNameIsInit;

    /// <summary>Slot through which the UI factory hands a newly created cell to the list.</summary>
    public SceneObject? tempNewCell { get => _tempNewCell; set => _tempNewCell = value; }

    /// <summary>Hysteresis before a row at an end is removed: 1.5 × the largest row added.</summary>
    private protected float Threshold => threshold;

    /// <summary>A staggered creation is running.</summary>
    private protected bool IsNewInstantiating => isNewInstantiating;

    /// <summary>The content's grid layout, found with the spacing.</summary>
    private protected GridLayoutGroup? GridLayout => m_GridLayout;

    /// <summary>Cells waiting in the pool.</summary>
    [LuaIgnore]
    public int PooledCount => _poolStack.Count;

    /// <summary>
    /// Destroys every pooled cell and the pool root now. Cells made by the UI factory are destroyed
    /// through it, so their records and template loaders are released.
    /// </summary>
    public void ClearPool()
    {
        while (_poolStack.Count > 0)
        {
            SceneObject cell = _poolStack.Pop();
            if (!EngineObject.IsAlive(cell))
                continue;
            if (UIFactory.HasInstance && cell.GetComponent<UIController>() is { ID: > 0 } controller)
                UIFactory.Instance.DestroyUI(controller.ID);
            EngineObject.Destroy(cell);
        }
        if (_poolRoot is not null)
            EngineObject.Destroy(_poolRoot);
        _poolRoot = null;
    }

    /// <summary>The position class of item <paramref name="index"/> for rows of length <paramref name="itemSize"/>.</summary>
    internal INDEX_POS_ENUM GetIndexEnum(int index, float itemSize)
    {
        int c = contentConstraintCount;
        int rows = CeilDiv(m_TotalCount, c);
        int viewRows = itemSize > 0f ? (int)(GetSizeView() / itemSize) : 0;
        int target = index / c + 1;
        if (viewRows >= rows)
            return INDEX_POS_ENUM.TOP;
        return target <= rows - viewRows ? INDEX_POS_ENUM.NONE : INDEX_POS_ENUM.BOTTOM;
    }

    /// <summary>View length along the axis without the content layout's padding; computed once.</summary>
    internal float GetSizeView()
    {
        if (sizeView != 0f)
            return sizeView;
        Rect view = viewRect.Rect;
        bool isVertical = directionSign == -1;
        SceneObject? content = m_Content?.SceneObject;
        if (content?.GetComponent<VerticalLayoutGroup>() is { } v)
            sizeView = view.Height - v.Padding.Top - v.Padding.Bottom;
        else if (content?.GetComponent<HorizontalLayoutGroup>() is { } h)
            sizeView = view.Width - h.Padding.Left - h.Padding.Right;
        else if (content?.GetComponent<GridLayoutGroup>() is { } g)
            sizeView = isVertical ? view.Height - g.Padding.Top - g.Padding.Bottom : view.Width - g.Padding.Left - g.Padding.Right;
        else
            sizeView = isVertical ? view.Height : view.Width;
        return sizeView;
    }

    /// <summary><see cref="cellItemSize"/> + spacing, computed once; 0 without a cell size.</summary>
    internal float GetItemSize()
    {
        if (cellTotalSize == 0f && cellItemSize > 0f)
            cellTotalSize = cellItemSize + contentSpacing;
        return cellTotalSize;
    }

    /// <summary>
    /// A cell for item <paramref name="index"/>: from the pool (announced with the cell), else from the
    /// listener, asked for a new cell with none; appended under the content. Null when the listener made none.
    /// </summary>
    internal RectTransform? InstantiateNextItem(int index)
    {
        SceneObject? cell;
        if (_poolStack.Count > 0)
        {
            cell = _poolStack.Pop();
            cell.SetActive(true);
            m_OnCellChanged.Invoke(index, cell);
        }
        else
        {
            // Emptied first: a listener that makes no cell must not hand back the last one, which is already shown.
            _tempNewCell = null;
            m_OnCellChanged.Invoke(index, null);
            cell = _tempNewCell;
            _tempNewCell = null;
            if (!EngineObject.IsAlive(cell) || cell!.Transform is not RectTransform)
            {
                if (!_noCellLogged)
                {
                    _noCellLogged = true;
                    EngineLog.Warning($"UI: recycling list '{SceneObject.Name}' asked for a cell for item {index} and got none; filling stops there");
                }
                return null;
            }
        }
        var rect = (RectTransform)cell.Transform;
        rect.LocalScale = Vector3.One;
        rect.SetParent(m_Content, false);
        if (UIFactory.HasInstance && UIFactory.Instance.IsBlurImmuneLayer(m_Content!.SceneObject))
            UIHelper.SetLayerRecursively(cell, m_Content.SceneObject.Layer);
        return rect;
    }

    /// <summary>Recycles a cell: told "OnClearStart", deactivated, parked under the pool root.</summary>
    internal void ReturnObjectToPool(Transform cell)
    {
        if (_poolRoot is null || _poolRoot.IsDestroyed)
        {
            _poolRoot = new SceneObject("PoolRoot");
            _poolRoot.SetActive(false);
            _poolRoot.Transform.SetParent(Transform, false);
            _poolRoot.Transform.LocalPosition = Vector3.Zero;
        }
        if (cell.SceneObject.GetComponent<UIController>() is { } controller)
            controller.DoLoopClear();
        cell.SceneObject.SetActive(false);
        cell.SetParent(_poolRoot.Transform, true);
        _poolStack.Push(cell.SceneObject);
    }

    /// <summary>Fills the last row after the last cell; the row's size, 0 when nothing was added.</summary>
    protected float NewItemAtEnd()
    {
        if ((m_TotalCount >= 0 && itemTypeEnd >= m_TotalCount) || m_Content is null)
            return 0f;
        int c = contentConstraintCount;
        float size = 0f;
        int count = c - m_Content.ChildCount % c;
        for (int i = 0; i < count; i++)
        {
            RectTransform? cell = InstantiateNextItem(itemTypeEnd);
            if (cell is null)
                break;
            size = MathF.Max(size, GetSize(cell));
            itemTypeEnd++;
            PlayLoadAnimation(cell.SceneObject, true);
            if (m_TotalCount >= 0 && itemTypeEnd >= m_TotalCount)
                break;
        }
        AfterNewRowAtEnd(size);
        return size;
    }

    /// <summary>Adds a row before the first cell; the row's size, 0 when nothing was added.</summary>
    protected float NewItemAtStart()
    {
        if ((m_TotalCount >= 0 && itemTypeStart <= 0) || m_Content is null)
            return 0f;
        int c = contentConstraintCount;
        float size = 0f;
        for (int i = 0; i < c; i++)
        {
            RectTransform? cell = InstantiateNextItem(itemTypeStart - 1);
            if (cell is null)
                break;
            itemTypeStart--;
            cell.SetAsFirstSibling();
            size = MathF.Max(size, GetSize(cell));
            PlayLoadAnimation(cell.SceneObject, false);
            if (itemTypeStart < 1 && m_TotalCount >= 0)
                break;
        }
        threshold = MathF.Max(threshold, size * 1.5f);
        if (!reverseDirection)
            Shift(size);
        return size;
    }

    /// <summary>Returns the last row to the pool; its size, 0 when nothing was removed.</summary>
    protected float DeleteItemAtEnd()
    {
        int c = contentConstraintCount;
        if ((m_Dragging || m_Velocity != Vector2.Zero) && m_TotalCount >= 0 && itemTypeStart < c)
            return 0f;
        if (m_Content is null || m_Content.ChildCount == 0)
            return 0f;
        float size = 0f;
        for (int i = 0; i < c; i++)
        {
            var child = (RectTransform)m_Content.GetChild(m_Content.ChildCount - 1);
            size = MathF.Max(size, GetSize(child));
            ReturnObjectToPool(child);
            itemTypeEnd--;
            if (itemTypeEnd % c == 0 || m_Content.ChildCount == 0)
                break;
        }
        if (reverseDirection)
            Shift(size);
        return size;
    }

    /// <summary>Returns the first row to the pool; its size, 0 when nothing was removed.</summary>
    protected float DeleteItemAtStart()
    {
        int c = contentConstraintCount;
        if ((m_Dragging || m_Velocity != Vector2.Zero) && m_TotalCount >= 0 && itemTypeEnd >= m_TotalCount - 1)
            return 0f;
        if (m_Content is null || m_Content.ChildCount == 0)
            return 0f;
        float size = 0f;
        for (int i = 0; i < c; i++)
        {
            var child = (RectTransform)m_Content.GetChild(0);
            size = MathF.Max(size, GetSize(child));
            ReturnObjectToPool(child);
            itemTypeStart++;
            if (m_Content.ChildCount == 0)
                break;
        }
        if (!reverseDirection)
            Shift(-size);
        return size;
    }

    /// <summary>With <see cref="delayLoadCell"/>, plays a new cell's load clip, or shows the clips' final pose.</summary>
    internal void PlayLoadAnimation(SceneObject cell, bool isUp)
    {
        if (!delayLoadCell || cell.GetComponent<ClipAnimation>() is not { } animation)
            return;
        if (!aniNameIsInit)
        {
            aniNameIsInit = true;
            for (int i = 0; i < animation.ClipCount; i++)
            {
                string name = animation.GetState(i).Name;
                if (name.Contains("ListUp", StringComparison.Ordinal))
                    listUpAniName = name;
                if (name.Contains("ListDown", StringComparison.Ordinal))
                    listDownAniName = name;
            }
        }
        string? clip = isUp ? listUpAniName : listDownAniName;
        if (clip is not null && animation[clip] is not null)
            animation.Play(clip);
        if (animation.IsPlaying)
            return;
        for (int i = 0; i < animation.ClipCount; i++)
        {
            AnimationState state = animation.GetState(i);
            animation.Play(state.Name);
            state.Time = 1f;
            animation.Sample();
            animation.Stop(state.Name);
        }
    }

    private void AfterNewRowAtEnd(float size)
    {
        threshold = MathF.Max(threshold, size * 1.5f);
        if (reverseDirection)
            Shift(-size);
    }

    /// <summary>Moves the content by <paramref name="s"/> along the axis so the cells shown stay in place on screen.</summary>
    private void Shift(float s)
    {
        if (m_Content is null || s == 0f)
            return;
        Vector2 v = GetVector(s);
        m_Content.AnchoredPosition += v;
        m_PrevPosition += v;
        m_ContentStartPosition += v;
    }

    /// <summary>The first item of the row that holds <paramref name="index"/>.</summary>
    private int RowStart(int index) => index - index % contentConstraintCount;

    private static int CeilDiv(int a, int b) => a <= 0 ? 0 : (a + b - 1) / b;
}
