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

// Refills: the item count and the start index set from scripts, a refill from an index or the current position,
// insertion and removal, and the filling of one view's length of rows.
public abstract partial class RecyclingScrollRect
{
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
}
