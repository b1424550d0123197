using System.Collections;
using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// Makes a toolkit scroll view paged: each child of its content is a page; a drag's end glides the
/// content (0.2 s tween) to the page the drag was heading for once it covered <see cref="correctJudgeRate"/>
/// of a page, and <see cref="correctAction"/> hears each new 1-based page. Pages can be chosen by
/// script, the content kept between two positions, and pages shrunk and faded by their distance from
/// the snap point. Sits on the scroll view's object. Main thread only.
/// </summary>
public sealed class ScrollRectCorrector : Component, IBeginDragHandler, IEndDragHandler
{
    /// <summary>The scrolling axis.</summary>
    public enum DragMode
    {
        Vertical = 0,
        Horizontal = 1,
    }

    /// <summary>The scroll view's content; its children are the pages.</summary>
    public SceneObject? content;
    /// <summary>The scroll view being corrected.</summary>
    public ScrollRect? scorllRect;
    /// <summary>Share of a page a drag must cover to change page.</summary>
    public float correctJudgeRate = 0.2f;
    /// <summary>Shrink and fade pages by their distance from the snap point.</summary>
    public bool isOpenDeviateChange;
    /// <summary>Scale of a page at or beyond <see cref="maxDeviateDistance"/>.</summary>
    public float maxDeviateScale = 0.8f;
    /// <summary>Alpha of a page at or beyond <see cref="maxDeviateDistance"/>.</summary>
    public float maxDeviateAlpha = 0.6f;
    /// <summary>Distance at which scale and alpha reach their minimum.</summary>
    public float maxDeviateDistance = 230f;
    /// <summary>Shape of the scale change, from far (0) to at the snap point (1).</summary>
    public AnimationCurve diffScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Shape of the alpha change.</summary>
    public AnimationCurve diffAlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Called with the new 1-based page when the page changes.</summary>
    [NonCloned] public Action<int>? correctAction;

    private LayoutGroup? layoutGroup;
    private RectTransform? contentRectTf;
    private float formalValue;
    private float currentValue;
    private int curPage;
    private float onDragPosValue;
    [NonCloned] private FrameTask? scrollCo;
    private bool limitContentPos;
    private float minPos;
    private float maxPos;
    private bool _cleared;
    [NonCloned] private Action<Vector2>? _onScroll;

    /// <summary>The last page reported (1-based; 0 before the first).</summary>
    public int CurrentPage => curPage;

    /// <summary>The snap position of the last page move on the scrolling axis.</summary>
    public float FormalValue => formalValue;

    private DragMode Mode => scorllRect is { Vertical: true } ? DragMode.Vertical : DragMode.Horizontal;

    private int PageCount => contentRectTf is null || contentRectTf.IsDestroyed ? 0 : contentRectTf.ChildCount;

    /// <summary>Drag start: remembers the pointer on the scrolling axis.</summary>
    public void OnBeginDrag(PointerEventData eventData) =>
        onDragPosValue = Mode == DragMode.Vertical ? eventData.Position.Y : eventData.Position.X;

    /// <summary>Drag end: pulls back inside the limits, else glides to the page the drag headed for.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (PageCount == 0)
            return;
        if (limitContentPos && TryKeepInsideLimits())
            return;
        if (Mode == DragMode.Vertical)
            CheckMode(DragMode.Vertical, eventData.Position.Y > onDragPosValue);
        else
            CheckMode(DragMode.Horizontal, eventData.Position.X < onDragPosValue);
    }

    /// <summary>
    /// Moves to the 1-based <paramref name="page"/>, at once with <paramref name="noAni"/>, else with the
    /// glide; before the content is known it waits for it. A page outside the pages does nothing, and so
    /// does any call after <see cref="Clear"/>.
    /// </summary>
    public void ScrollToPage(int page, bool noAni)
    {
        if (_cleared)
            return;
        if (PageCount > 0)
        {
            MoveToPage(page, noAni);
            return;
        }
        StopScrollTask();
        if (WidgetTaskHost.For(this) is { } host)
        {
            scrollCo = host.StartTask(WaitAndMove(page, noAni));
            if (!scrollCo.IsRunning)
                scrollCo = null;
        }
    }

    /// <summary>Keeps the content between <paramref name="minPos"/> and <paramref name="maxPos"/> on the scrolling axis at drag ends.</summary>
    public void SetContentPositionLimit(float minPos, float maxPos)
    {
        this.minPos = minPos;
        this.maxPos = maxPos;
        limitContentPos = true;
    }

    /// <summary>Drops the position limits.</summary>
    public void ClearContentPositionLimit() => limitContentPos = false;

    /// <summary>Stops a pending page move and forgets the content: later drags, page moves and the scale effect do nothing.</summary>
    public void Clear()
    {
        StopScrollTask();
        contentRectTf = null;
        _cleared = true;
    }

    /// <summary>Scale and alpha of every page by its distance from its snap point (scroll position listener).</summary>
    public void OnScrollChange(Vector2 normalizedPosition)
    {
        if (!isOpenDeviateChange || PageCount == 0)
            return;
        float position = AxisPosition();
        float d0 = maxDeviateDistance;
        for (int i = 0; i < contentRectTf!.ChildCount; i++)
        {
            if (contentRectTf.GetChild(i) is not RectTransform page)
                continue;
            float d = MathF.Abs(position - SnapPosition(page));
            float scale = maxDeviateScale, alpha = maxDeviateAlpha;
            if (d <= d0)
            {
                // No distance to fade over: only a page exactly at its snap point is at full size.
                float t = d0 > 0f ? (d0 - d) / d0 : 1f;
                float c = diffScaleCurve.Evaluate(t);
                float a = diffAlphaCurve.Evaluate(t);
                scale = c + maxDeviateScale * (1f - c);
                alpha = a + maxDeviateAlpha * (1f - a);
            }
            page.LocalScale = new Vector3(scale, scale, 1f);
            if (page.SceneObject.GetComponent<CanvasGroup>() is { } group)
                group.Alpha = alpha;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (_cleared)
            return;
        contentRectTf = content?.Transform as RectTransform;
        layoutGroup = content?.GetComponent<LayoutGroup>();
        if (scorllRect is not null)
        {
            _onScroll ??= OnScrollChange;
            scorllRect.OnValueChanged.AddListener(_onScroll);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopScrollTask();
        if (_onScroll is not null && EngineObject.IsAlive(scorllRect))
            scorllRect!.OnValueChanged.RemoveListener(_onScroll);
    }

    /// <summary>Snap position of page <paramref name="index"/> (0-based) into <see cref="FormalValue"/>.</summary>
    internal void RefreshFromValue(int index)
    {
        var page = (RectTransform)contentRectTf!.GetChild(index);
        Vector2 size = page.Rect.Size, pivot = page.Pivot, at = page.AnchoredPosition;
        formalValue = Mode == DragMode.Vertical
            ? -at.Y - Top - size.Y * (1f - pivot.Y)
            : size.X * (1f - pivot.X) + Left - at.X;
    }

    private float Top => layoutGroup?.Padding.Top ?? 0f;

    private float Left => layoutGroup?.Padding.Left ?? 0f;

    private float AxisPosition() => Mode == DragMode.Vertical ? contentRectTf!.AnchoredPosition.Y : contentRectTf!.AnchoredPosition.X;

    /// <summary>Where the content stands when <paramref name="page"/> is the snapped page.</summary>
    private float SnapPosition(RectTransform page)
    {
        Vector2 size = page.Rect.Size, pivot = page.Pivot, at = page.AnchoredPosition;
        return Mode == DragMode.Vertical
            ? size.Y * (1f - pivot.Y) - at.Y - Top
            : size.X * (1f - pivot.X) + Left - at.X;
    }

    /// <summary>The first page the content position <paramref name="v"/> has not yet passed by <paramref name="judge"/> of a page; else the last.</summary>
    private RectTransform FindPage(DragMode mode, float judge, float v)
    {
        RectTransform? found = null;
        for (int i = 0; i < contentRectTf!.ChildCount; i++)
        {
            if (contentRectTf.GetChild(i) is not RectTransform page)
                continue;
            found = page;
            Vector2 size = page.Rect.Size, pivot = page.Pivot, at = page.AnchoredPosition;
            bool hit = mode == DragMode.Horizontal
                ? v - Left >= size.X * (1f - pivot.X) - at.X - size.X * judge
                : Top + v < -at.Y - size.Y * (1f - pivot.Y) + size.Y * judge;
            if (hit)
                return page;
        }
        return found ?? (RectTransform)contentRectTf.GetChild(contentRectTf.ChildCount - 1);
    }

    private bool TryKeepInsideLimits()
    {
        RectTransform? page = null;
        if (AxisPosition() >= maxPos)
        {
            TweenAxis(maxPos);
            page = FindPage(Mode, 0f, maxPos);
        }
        if (AxisPosition() <= minPos)
        {
            TweenAxis(minPos);
            page = FindPage(Mode, 0f, minPos);
        }
        if (page is null)
            return false;
        int index = page.GetSiblingIndex();
        RefreshFromValue(index);
        RunCallBack(index + 1);
        scorllRect?.StopMovement();
        return true;
    }

    private void CheckMode(DragMode mode, bool isNext)
    {
        currentValue = AxisPosition();
        if (layoutGroup is not null)
        {
            Vector2 size = contentRectTf!.Rect.Size;
            if (mode == DragMode.Vertical && currentValue > size.Y - layoutGroup.Padding.Bottom)
                return;
            if (mode == DragMode.Horizontal && MathF.Abs(currentValue) > size.X - layoutGroup.Padding.Right)
                return;
        }
        scorllRect?.StopMovement();
        float judge = isNext ? correctJudgeRate : 1f - correctJudgeRate;
        RectTransform page = FindPage(mode, judge, currentValue);
        formalValue = SnapPosition(page);
        TweenAxis(formalValue);
        RunCallBack(page.GetSiblingIndex() + 1);
    }

    private void MoveToPage(int page, bool noAni)
    {
        if (page < 1 || page > PageCount)
            return;
        RefreshFromValue(page - 1);
        if (noAni)
            contentRectTf!.AnchoredPosition = WithAxis(contentRectTf.AnchoredPosition, formalValue);
        else
            TweenAxis(formalValue);
        RunCallBack(page);
    }

    private IEnumerator WaitAndMove(int page, bool noAni)
    {
        while (contentRectTf is null || contentRectTf.IsDestroyed)
        {
            yield return Wait.EndOfFrame;
            if (_cleared || IsDestroyed)
                yield break;
        }
        if (PageCount == 0)
            yield return Wait.EndOfFrame;
        scrollCo = null;
        if (!_cleared && !IsDestroyed && contentRectTf is not null && !contentRectTf.IsDestroyed)
            MoveToPage(page, noAni);
    }

    private void TweenAxis(float value) =>
        Tweens.AnchoredPosition(contentRectTf!, WithAxis(contentRectTf!.AnchoredPosition, value), 0.2f);

    private Vector2 WithAxis(Vector2 p, float value) => Mode == DragMode.Vertical ? new Vector2(p.X, value) : new Vector2(value, p.Y);

    private void RunCallBack(int page)
    {
        if (page == curPage)
            return;
        curPage = page;
        correctAction?.Invoke(page);
    }

    private void StopScrollTask()
    {
        if (scrollCo is { IsRunning: true })
            scrollCo.Host.StopTask(scrollCo);
        scrollCo = null;
    }
}
