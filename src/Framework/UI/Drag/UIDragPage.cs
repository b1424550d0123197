using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Events;

namespace Framework.UI;

/// <summary>
/// A swipe pager (control type 29): the page content follows the finger along one axis (x, or y when
/// <see cref="IsVertical"/>), measured in the parent's local units. A drag's start and end call the drag
/// callback with 1 and 0; a drag that travelled at least <see cref="NextPixel"/> asks the next-page callback
/// for a page turn (0 towards the axis' positive side, 1 otherwise) and leaves the page where it is, a
/// shorter one springs back over <see cref="BackTime"/> seconds. Scripts animate the turn with
/// <see cref="GoToNext"/> or <see cref="BackToOri"/>. Main thread.
/// </summary>
[LuaBind]
public sealed class UIDragPage : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string Area = "UI";

    [NonCloned] private LuaFunction? mOnNextPage;
    [NonCloned] private LuaFunction? mOnDragOpera;
    [NonCloned] private readonly Vector2 mStartGoPos = Vector2.Zero;
    [NonCloned] private Tweener<float>? durTweener;
    [NonCloned] private RectTransform? m_ViewRect;
    [NonCloned] private Vector2 nowSize;
    [NonCloned] private Vector2 mStartFingerPos;

    /// <summary>Paging axis: false x, true y.</summary>
    public bool IsVertical { get; set; }

    /// <summary>Swipe distance in the parent's local units that asks for the next page.</summary>
    public int NextPixel { get; set; } = 60;

    /// <summary>Seconds of every page tween.</summary>
    public float BackTime { get; set; } = 0.3f;

    /// <summary>True while a page tween plays.</summary>
    [LuaIgnore]
    public bool IsTweening => durTweener is { IsActive: true };

    public void SetNextPageFunction(LuaFunction? func) => ScriptCall.Replace(ref mOnNextPage, func);
    public void ClearNextPageFunc() => mOnNextPage = ScriptCall.Release(mOnNextPage);
    public void SetOnDragFunction(LuaFunction? func) => ScriptCall.Replace(ref mOnDragOpera, func);
    public void ClearOnDragFunc() => mOnDragOpera = ScriptCall.Release(mOnDragOpera);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Transform is RectTransform rt)
        {
            nowSize = rt.Rect.Size;
            rt.AnchoredPosition = mStartGoPos;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => StopTweenAnim();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        StopTweenAnim();
        ClearNextPageFunc();
        ClearOnDragFunc();
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (IsTweening)
            return;
        if (LocalPoint(eventData, out Vector2 p))
            mStartFingerPos = p;
        ScriptCall.Call(mOnDragOpera, Area, 1);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (Transform is not RectTransform rt || !LocalPoint(eventData, out Vector2 p))
            return;
        Vector2 d = p - mStartFingerPos;
        rt.AnchoredPosition = IsVertical ? new Vector2(mStartGoPos.X, mStartGoPos.Y + d.Y) : new Vector2(mStartGoPos.X + d.X, mStartGoPos.Y);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        bool have = LocalPoint(eventData, out Vector2 p);
        ScriptCall.Call(mOnDragOpera, Area, 0);
        if (!have)
            return;
        float diff = IsVertical ? p.Y - mStartFingerPos.Y : p.X - mStartFingerPos.X;
        if (MathF.Abs(diff) >= NextPixel)
            ScriptCall.Call(mOnNextPage, Area, diff > 0f ? 0 : 1);
        else
            BackToOri();
    }

    /// <summary>Tweens the page back to its resting place.</summary>
    public void BackToOri() => StartTween(IsVertical ? mStartGoPos.Y : mStartGoPos.X);

    /// <summary>Tweens the page a whole page size out: towards the axis' positive side for dir ≥ 1, else the negative.</summary>
    public void GoToNext(int dir)
    {
        float size = IsVertical ? nowSize.Y : nowSize.X;
        StartTween(dir >= 1 ? size : -size);
    }

    /// <summary>Kills the running page tween.</summary>
    public void StopTweenAnim()
    {
        durTweener?.Kill();
        durTweener = null;
    }

    // Each step sets the axis coordinate to the value truncated toward zero, the other to the resting one.
    private void StartTween(float end)
    {
        StopTweenAnim();
        if (Transform is not RectTransform rt)
            return;
        float start = IsVertical ? rt.AnchoredPosition.Y : rt.AnchoredPosition.X;
        float value = start;
        durTweener = Tweens.To(() => value, v =>
        {
            value = v;
            float whole = MathF.Truncate(v);
            rt.AnchoredPosition = IsVertical ? new Vector2(mStartGoPos.X, whole) : new Vector2(whole, mStartGoPos.Y);
        }, end, BackTime).SetEase(Ease.Linear).SetTarget(this);
    }

    private bool LocalPoint(PointerEventData eventData, out Vector2 local)
    {
        m_ViewRect ??= Transform.Parent as RectTransform;
        if (m_ViewRect == null)
        {
            local = default;
            return false;
        }
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(m_ViewRect, eventData.Position, eventData.PressEventCamera, out local);
    }
}
