/*
 * Work that has to wait for a frame, a layout or a delay runs here as enumerators, each remembered
 * in a slot so that a new request can replace it. Moves to a cell go through StartPending and run
 * on a bootstrap component, so they can outlive the list and check IsGone after waiting. The
 * scroll to a cell runs on the list itself and needs it active. GoToCell jumps by refilling from a
 * computed row, while ScrollToCell shifts the content frame by frame and lets recycling bring the
 * item into range.
 */
using System.Collections;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Framework.UI;

// The slow paths as per-frame tasks: deferred refills, staggered creation, moves and scrolls to a cell.
public abstract partial class RecyclingScrollRect
{
    [NonCloned] private FrameTask? oriPosCo;
    [NonCloned] private FrameTask? delayLoadCo;
    [NonCloned] private FrameTask? goToCellCo;
    [NonCloned] private FrameTask? refillCo;
    [NonCloned] private FrameTask? scrollToCellCo;
    [NonCloned] private bool _noHostLogged;

    /// <summary>Refills from item 0.</summary>
    public void GoToTop()
    {
        // The start argument counts from 1, so 1 means item 0. Empty and endless lists are left
        // alone.
        if (m_TotalCount >= 1)
            SetTotalCount(m_TotalCount, 1, true);
    }

    /// <summary>Moves to the last item.</summary>
    public void GoToBottom()
    {
        if (m_TotalCount >= 1)
            SetPosToCell(m_TotalCount - 1);
    }

    /// <summary>Refills so that item <paramref name="index"/> is shown, the last screenful aligned to the view's end.</summary>
    public void SetPosToCell(int index)
    {
        if (index < 0 || index >= m_TotalCount)
            return;
        StartPending(ref goToCellCo, GoToCell(index));
    }

    /// <summary>Scrolls the content toward item <paramref name="index"/> at <paramref name="speed"/> units per second (unscaled time).</summary>
    public void SrollToCell(int index, float speed)
    {
        // A speed of zero or less would never arrive. An endless list accepts any index, negative
        // ones included.
        if (speed <= 0f || (m_TotalCount >= 0 && (index < 0 || index >= m_TotalCount)))
            return;
        if (!SceneObject.ActiveInHierarchy)
            return;
        StopAllTasks();
        scrollToCellCo = StartTask(ScrollToCell(index, speed));
    }

    /// <summary>Stops the pending refills, the move to a cell and the staggered creation (not a running scroll to a cell).</summary>
    public void ClearCortouine()
    {
        Stop(ref oriPosCo);
        Stop(ref refillCo);
        Stop(ref goToCellCo);
        Stop(ref delayLoadCo);
    }

    private void StopPendingTasks()
    {
        ClearCortouine();
        Stop(ref scrollToCellCo);
    }

    /// <summary>
    /// Starts <paramref name="routine"/> on the bootstrap component (so it runs while this list is
    /// inactive), replacing the pending task of the same kind.
    /// </summary>
    private void StartPending(ref FrameTask? slot, IEnumerator routine)
    {
        // The older task is stopped before the host is looked up, so it is cancelled even when the
        // new request is then dropped.
        Stop(ref slot);
        Component? host = WidgetTaskHost.For(this);
        if (host is null)
        {
            if (!_noHostLogged)
            {
                // Warns once per list; later dropped requests stay silent.
                _noHostLogged = true;
                EngineLog.Warning($"UI: recycling list '{SceneObject.Name}' is inactive and no bootstrap component hosts its pending work; the request is dropped");
            }
            return;
        }
        slot = host.StartTask(routine);
        // A routine can end without waiting at all, as GoToCell does when the item size is 0, so a
        // finished task isn't kept as pending.
        if (!slot.IsRunning)
            slot = null;
    }

    private static void Stop(ref FrameTask? slot)
    {
        // Goes through the task's own host, since that may be the bootstrap component or the list
        // itself.
        if (slot is { IsRunning: true })
            slot.Host.StopTask(slot);
        slot = null;
    }

    private bool IsGone => IsDestroyed || SceneObject is null || SceneObject.IsDestroyed;

    private IEnumerator DeferredRefill(int offset, bool keepPosition)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (IsGone)
                yield break;
            // An inactive list keeps waiting, one check a frame, and refills once it is active in
            // the hierarchy.
            if (!SceneObject.ActiveInHierarchy)
                continue;
            if (keepPosition)
            {
                // The slot is cleared before the refill, so a refill that stops or replaces
                // pending work doesn't stop the very task it runs in.
                oriPosCo = null;
                RefillCellsOnOriPos(true);
            }
            else
            {
                refillCo = null;
                RefillCells(offset, true);
            }
            yield break;
        }
    }

    /// <summary>
    /// Works in rows, with target counted from 1. For 23 items, 2 per row, a view of 350 and an
    /// item size of 100, there are 12 rows and 3 whole rows fit. Index 10 is in row 6, which is at
    /// most 9, so the refill starts at 5 * 2 + 1 = 11, that is item 10. Index 20 is in row 11, so
    /// the last 4 rows are filled from item 16 and aligned to the end.
    /// </summary>
    private IEnumerator GoToCell(int index)
    {
        if (IsGone)
            yield break;
        float v = GetSizeView();
        float s = GetItemSize();
        if (s == 0f)
            yield break;
        int c = contentConstraintCount;
        int rows = CeilDiv(m_TotalCount, c);
        int viewRows = (int)(v / s);
        int target = index / c + 1;
        // The refills below may start a move of their own; this one has done its part by then.
        goToCellCo = null;
        if (viewRows >= rows)
        {
            SetTotalCount(m_TotalCount, 1, true);
            yield break;
        }
        if (target <= rows - viewRows)
        {
            SetTotalCount(m_TotalCount, (target - 1) * c + 1, true);
            yield break;
        }
        // The last screenful: refill from the first item of the last V + 1 rows, then align its end with the view's.
        SetTotalCount(m_TotalCount, (rows - viewRows - 1) * c + 1, true);
        // The refill may create its cells later, and shifting an empty content would align
        // nothing.
        while (!IsGone && m_Content is not null && !m_Content.IsDestroyed && m_Content.ChildCount == 0)
            yield return Wait.EndOfFrame;
        if (IsGone || m_Content is null || m_Content.IsDestroyed)
            yield break;
        // The part of a row that doesn't fit is what must be shifted away, less the spacing that
        // follows the last row. With a view of 350, item size 100 and spacing 10, four rows take
        // 390 and the shift is 100 * 0.5 - 10 = 40.
        float frac = v / s - MathF.Floor(v / s);
        Shift(s * (1f - frac) - contentSpacing);
        StopMovement();
        UpdatePrevData();
    }

    /// <summary>
    /// Adds one row per pass, cell by cell with a delay, until the filled length is enough. The
    /// scale k counts twice: filled must reach length / k², so a length of 400 at k = 0.5 asks for
    /// 1600.
    /// </summary>
    private IEnumerator InstantiateNewCell(float length, float filled, bool allRefill)
    {
        yield return Wait.EndOfFrame;
        if (IsGone)
            yield break;
        isNewInstantiating = true;
        float k = sizeFilledScale;
        if (k > 0f)
        {
            while (filled * k < length / k && !IsGone)
            {
                float rowSize = 0f;
                int c = contentConstraintCount;
                if (!reverseDirection)
                {
                    if (m_TotalCount < 0 || itemTypeEnd < m_TotalCount)
                    {
                        // Completes a partly filled last row first: 7 children at 3 per row need 2
                        // more, while 6 children get a full row of 3.
                        int count = c - m_Content!.ChildCount % c;
                        for (int i = 0; i < count; i++)
                        {
                            // Real time: a list on a paused game (time scale 0) still fills.
                            yield return new WaitRealSeconds(delayLoadTime);
                            if (IsGone)
                                yield break;
                            RectTransform? cell = InstantiateNextItem(itemTypeEnd);
                            if (cell is null)
                                break;
                            rowSize = MathF.Max(rowSize, GetSize(cell));
                            itemTypeEnd++;
                            PlayLoadAnimation(cell.SceneObject, true);
                            if (m_TotalCount >= 0 && itemTypeEnd >= m_TotalCount)
                                break;
                        }
                        AfterNewRowAtEnd(rowSize);
                    }
                }
                else if (m_TotalCount < 0 || itemTypeStart > 0)
                {
                    for (int i = 0; i < c; i++)
                    {
                        yield return new WaitRealSeconds(delayLoadTime);
                        if (IsGone)
                            yield break;
                        RectTransform? cell = InstantiateNextItem(itemTypeStart - 1);
                        if (cell is null)
                            break;
                        itemTypeStart--;
                        // Child 0 must show item itemTypeStart, because GetBounds4Item finds a
                        // child by its index minus itemTypeStart.
                        cell.SetAsFirstSibling();
                        rowSize = MathF.Max(rowSize, GetSize(cell));
                        PlayLoadAnimation(cell.SceneObject, false);
                        if (itemTypeStart < 1 && m_TotalCount >= 0)
                            break;
                    }
                    threshold = MathF.Max(threshold, rowSize * 1.5f);
                }
                // No cell was created, at the list's end or because none was supplied; without
                // this exit the loop would never finish.
                if (rowSize <= 0f)
                    break;
                // Done once only: the first measured row lengthens the target by its own size.
                if (isRadioWidth && !radioedWidth)
                {
                    length += rowSize;
                    radioedWidth = true;
                }
                filled += rowSize;
            }
        }
        if (allRefill)
            ResetAxisPosition();
        isNewInstantiating = false;
        delayLoadCo = null;
    }

    private IEnumerator ScrollToCell(int index, float speed)
    {
        yield return Wait.EndOfFrame;
        bool needMoving = true;
        while (needMoving)
        {
            yield return null;
            if (IsGone || m_Content is null || m_Content.IsDestroyed)
                yield break;
            // The user's drag takes precedence; the scroll waits and resumes after the release.
            if (m_Dragging)
                continue;
            // Real time, like the scrolling itself: a paused game still arrives.
            float step = Time.UnscaledDeltaTime * speed;
            float move;
            // An item without a cell has no box to measure, so the content moves a full step
            // toward it, and recycling brings it into range over the next frames.
            if (index < itemTypeStart)
            {
                move = -step;
            }
            else if (index >= itemTypeEnd)
            {
                move = step;
            }
            else
            {
                m_ViewBounds = viewRect.Rect;
                Rect item = GetBounds4Item(index);
                bool isVertical = directionSign == -1;
                // Distance from the item's leading edge to the same edge of the view, or between
                // the far edges in a reversed list. Positive means the item lies further toward
                // the list's end.
                float offset = isVertical
                    ? (reverseDirection ? m_ViewBounds.YMin - item.YMin : m_ViewBounds.YMax - item.YMax)
                    : (reverseDirection ? item.XMax - m_ViewBounds.XMax : item.XMin - m_ViewBounds.XMin);
                if (m_TotalCount >= 0)
                {
                    // The last item is already fully visible, so the target can't reach the view's
                    // edge without opening a gap behind it; the scroll ends here.
                    if (offset > 0f && itemTypeEnd == m_TotalCount && !reverseDirection && LastItemInside(isVertical))
                        break;
                    if (offset < 0f && itemTypeStart == 0 && reverseDirection && FirstItemInside(isVertical))
                        break;
                }
                // Closer than one step: move exactly the rest, so the item doesn't overshoot and
                // swing back and forth.
                if (MathF.Abs(offset) < step)
                {
                    move = offset;
                    needMoving = false;
                }
                else
                {
                    move = MathF.Sign(offset) * step;
                }
            }
            if (move != 0f)
            {
                Shift(move);
                // Recycles after each step, which advances itemTypeStart and itemTypeEnd for the
                // next pass.
                UpdateBounds(true);
            }
        }
        StopMovement();
        // Later position changes and drag velocity are then measured from the arrival point.
        UpdatePrevData();
        scrollToCellCo = null;
    }

    /// <summary>
    /// Relies on the caller having refreshed m_ViewBounds and checked that the last shown cell is
    /// the list's last item. An edge exactly on the view's border doesn't count as inside.
    /// </summary>
    private bool LastItemInside(bool isVertical)
    {
        Rect last = GetBounds4Item(itemTypeEnd - 1);
        return isVertical ? last.YMin > m_ViewBounds.YMin : last.XMax < m_ViewBounds.XMax;
    }

    private bool FirstItemInside(bool isVertical)
    {
        Rect first = GetBounds4Item(itemTypeStart);
        return isVertical ? first.YMax < m_ViewBounds.YMax : first.XMin > m_ViewBounds.XMin;
    }
}
