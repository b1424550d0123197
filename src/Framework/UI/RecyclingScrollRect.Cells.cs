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

    /// <summary><see cref="TotalCount"/> = <paramref name="count"/>, then refills from the 0-based item <paramref name="index"/>.</summary>
    public void SetTotalCountAndRefillCells(int count, int index = 0, bool forceRefresh = true)
    {
        m_TotalCount = count;
        RefillCells(index, forceRefresh);
    }

    /// <summary>
    /// Sets the count; a 1-based <paramref name="index"/> above 0 refills from that item, 0 or below keeps
    /// the position (<see cref="SetTotalCountOriPos"/>).
    /// </summary>
    public void SetTotalCount(int count, int index = 0, bool forceRefresh = true)
    {
        if (index > 0)
        {
            m_TotalCount = count;
            RefillCells(Math.Max(index - 1, 0), forceRefresh);
            return;
        }
        SetTotalCountOriPos(count, forceRefresh);
    }

    /// <summary>Sets the count and refills keeping the position (from item 0 for an empty list).</summary>
    public void SetTotalCountOriPos(int count, bool forceRefresh)
    {
        m_TotalCount = count;
        if (count >= 1)
            RefillCellsOnOriPos(forceRefresh);
        else
            RefillCells(0, forceRefresh);
    }

    /// <summary>
    /// Rebuilds every cell starting at item <paramref name="offset"/> (a negative offset keeps the start);
    /// an inactive list refills once it is active again unless <paramref name="forceRefresh"/>.
    /// </summary>
    public void RefillCells(int offset = 0, bool forceRefresh = true)
    {
        if (!SceneObject.ActiveInHierarchy && !forceRefresh)
        {
            StartPending(ref refillCo, DeferredRefill(offset, false));
            return;
        }
        StopMovement();
        if (cellTotalSize == 0f && cellItemSize > 0f)
            cellTotalSize = cellItemSize + contentSpacing;
        if (cellTotalSize > 0f && m_TotalCount >= 1)
        {
            INDEX_POS_ENUM where = GetIndexEnum(offset, cellTotalSize);
            if (where == INDEX_POS_ENUM.TOP && offset != 0)
            {
                SetTotalCount(m_TotalCount, 1, true);
                return;
            }
            if (where == INDEX_POS_ENUM.BOTTOM)
            {
                SetPosToCell(offset);
                return;
            }
        }
        if (offset >= 0)
            itemTypeStart = reverseDirection ? m_TotalCount - offset : offset;
        itemTypeEnd = itemTypeStart;
        ReturnAllChildren();
        float length = GetFillLength(out float k);
        if (delayLoadCell)
        {
            StartPending(ref delayLoadCo, InstantiateNewCell(length, 0f, true));
            return;
        }
        Fill(length, k, 0f, firstRowWidens: true);
        ResetAxisPosition();
    }

    /// <summary>Rebuilds the cells keeping the scroll position; a start past the end moves to the last screenful.</summary>
    public void RefillCellsOnOriPos(bool forceRefresh = true)
    {
        if (!SceneObject.ActiveInHierarchy && !forceRefresh)
        {
            StartPending(ref oriPosCo, DeferredRefill(0, true));
            return;
        }
        radioedWidth = false;
        if (m_Content is null || m_Content.IsDestroyed)
            return;
        float length = GetFillLength(out float k);
        int c = contentConstraintCount;
        float s = 0f;
        if (m_Content.ChildCount > 0)
        {
            s = MathF.Max(GetSize((RectTransform)m_Content.GetChild(0)), 0f);
            // A first cell without length gives no row count to keep: refill as from an empty content.
            if (s <= 0f)
            {
                ReturnAllChildren();
                s = 0f;
            }
            else
            {
                if (isRadioWidth)
                {
                    length += s;
                    radioedWidth = true;
                }
                int needed = ((int)(length / s) + 1) * c;
                if (needed > 0 && m_TotalCount >= 0)
                {
                    int rows = CeilDiv(m_TotalCount, c);
                    int viewRows = CeilDiv(needed, c);
                    if (itemTypeStart > m_TotalCount || rows - itemTypeStart / c < viewRows)
                        itemTypeStart = RowStart(Math.Max(m_TotalCount - needed, 0));
                }
            }
        }
        RebindChildren();
        float filled = s * (m_Content.ChildCount / c) - GetDimension(m_Content.AnchoredPosition);
        if (delayLoadCell)
        {
            StartPending(ref delayLoadCo, InstantiateNewCell(length, filled, false));
            return;
        }
        Fill(length, k, filled, firstRowWidens: false);
    }

    /// <summary>Tells every existing cell its item again; surplus cells go back to the pool.</summary>
    public void RefreshCells()
    {
        if (!IsActiveAndEnabled || m_Content is null || m_Content.IsDestroyed)
            return;
        RebindChildren();
    }

    /// <summary>
    /// Inserts an item at the 1-based <paramref name="index"/>: the count grows, and when the place is
    /// shown a cell is made there, the cells after it are told their new index and cells beyond one view
    /// length go back to the pool.
    /// </summary>
    public void AddItem(int index = 0)
    {
        if (!IsActiveAndEnabled || m_Content is null || m_Content.IsDestroyed)
            return;
        StopMovement();
        m_TotalCount += 1;
        bool shown = reverseDirection
            ? index >= itemTypeStart && index <= itemTypeEnd + 1
            : index >= itemTypeStart - 1 && index <= itemTypeEnd;
        if (!shown)
            return;
        RectTransform? cell = InstantiateNextItem(index - 1);
        if (cell is null)
            return;
        // The lowest accepted indices would place the cell before the first child: it becomes the first.
        int position = Math.Clamp(index - 1 - itemTypeStart, 0, m_Content.ChildCount - 1);
        cell.SetSiblingIndex(position);
        threshold = MathF.Max(threshold, 1.5f * GetSize(cell));
        itemTypeEnd += 1;
        for (int p = position + 1; p < m_Content.ChildCount; p++)
        {
            if (m_Content.GetChild(p).SceneObject.GetComponent<UIController>() is { } controller)
                controller.DoChangeLoopIndex(itemTypeStart + p + 1);
        }
        TrimToOneView();
    }

    /// <summary>Does nothing: items are removed by setting a new count.</summary>
    public void DelItem(int index = -1)
    {
    }

    /// <summary>Does nothing and answers false.</summary>
    public bool JumpToCell(int index) => false;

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

    /// <summary>The length to fill (L) and the content scale along the axis (k), with the wide-screen widening.</summary>
    private float GetFillLength(out float k)
    {
        Rect view = viewRect.Rect;
        float length;
        if (directionSign == -1)
        {
            length = view.Height;
            k = m_Content?.LocalScale.Y ?? 1f;
        }
        else
        {
            float width = GameHost.Current?.Device.Width ?? DesignSize.Width;
            float height = GameHost.Current?.Device.Height ?? DesignSize.Height;
            float r = height > 0f ? width / height / ((float)DesignSize.Width / DesignSize.Height) : 1f;
            if (r > 1f)
            {
                isRadioWidth = true;
                length = r * view.Width;
            }
            else
            {
                length = view.Width;
            }
            k = m_Content?.LocalScale.X ?? 1f;
        }
        sizeFilledScale = k;
        return length;
    }

    /// <summary>
    /// Adds rows until <paramref name="length"/> is covered. A content of scale 0 or less would never be
    /// covered on an unbounded list: then nothing is filled.
    /// </summary>
    private void Fill(float length, float k, float filled, bool firstRowWidens)
    {
        if (k <= 0f)
            return;
        bool first = true;
        while (length / k > filled * k)
        {
            float size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
            if (size <= 0f)
                break;
            if (isRadioWidth && (firstRowWidens ? first : !radioedWidth))
            {
                length += size;
                radioedWidth = true;
            }
            first = false;
            filled += size;
        }
    }

    private void ResetAxisPosition()
    {
        if (m_Content is null)
            return;
        Vector2 p = m_Content.AnchoredPosition;
        if (directionSign == -1)
            p.Y = 0f;
        else
            p.X = 0f;
        m_Content.AnchoredPosition = p;
    }

    /// <summary>Tells the children, in order from <see cref="itemTypeStart"/>, their items; children past the end go back to the pool.</summary>
    private void RebindChildren()
    {
        if (m_Content is null)
            return;
        itemTypeEnd = itemTypeStart;
        for (int i = 0; i < m_Content.ChildCount;)
        {
            Transform child = m_Content.GetChild(i);
            if (m_TotalCount < 0 || itemTypeEnd < m_TotalCount)
            {
                m_OnCellChanged.Invoke(itemTypeEnd, child.SceneObject);
                itemTypeEnd++;
                i++;
            }
            else
            {
                ReturnObjectToPool(child);
            }
        }
    }

    private void ReturnAllChildren()
    {
        if (m_Content is null)
            return;
        for (int i = m_Content.ChildCount - 1; i >= 0; i--)
            ReturnObjectToPool(m_Content.GetChild(i));
    }

    private void TrimToOneView()
    {
        Rect view = viewRect.Rect;
        float limit = directionSign == -1 ? view.Height : view.Width;
        int count = m_Content!.ChildCount;
        float sum = 0f;
        if (!reverseDirection)
        {
            for (int i = 0; i < count; i++)
            {
                sum += GetSize((RectTransform)m_Content.GetChild(i));
                if (sum > limit)
                {
                    int returned = 0;
                    for (int j = m_Content.ChildCount - 1; j > i; j--, returned++)
                        ReturnObjectToPool(m_Content.GetChild(j));
                    itemTypeEnd -= returned;
                    return;
                }
            }
            return;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            sum += GetSize((RectTransform)m_Content.GetChild(i));
            if (sum > limit)
            {
                for (int j = i - 1; j >= 0; j--)
                    ReturnObjectToPool(m_Content.GetChild(j));
                itemTypeStart += i;
                return;
            }
        }
    }

    /// <summary>The first item of the row that holds <paramref name="index"/>.</summary>
    private int RowStart(int index) => index - index % contentConstraintCount;

    private static int CeilDiv(int a, int b) => a <= 0 ? 0 : (a + b - 1) / b;
}
