using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI.Canvases;

namespace Framework.UI;

/// <summary>
/// A book of UI pages (canvases with a <see cref="UITrapezoidGroup"/>) that turns from one page to
/// another: automatically in 2 s, or under script control through <see cref="FlipPercent"/> (0 the
/// lower page lies open, 1 the higher one). The turning half is kept drawn above the other page.
/// Page indices are 1-based. At start it takes its children "Page1" and "Page2" as pages and turns
/// from the first to the second; without both it does nothing. Main thread only.
/// </summary>
[LuaBind]
public sealed class BookUI : Component
{
    /// <summary>Turn progress: 0 the lower page lies open, 1 the higher page.</summary>
    public float FlipPercent;
    /// <summary>Extra height of a page's outer edge at the middle of a turn, given to each page when it is added.</summary>
    public float MaxTopScale = 1f;
    /// <summary>The page canvases, in page order.</summary>
    [NonCloned] public List<Canvas> Pages = new();

    private bool rightToLeft = true;
    [NonCloned] private readonly List<UITrapezoidGroup> traGroup = new();
    private UITrapezoidGroup? curPage;
    private UITrapezoidGroup? nextPage;
    private Canvas? curPageCanvas;
    private Canvas? nextPageCanvas;
    private bool inAutoFlip;
    [NonCloned] private Action? flipEndCallback;

    /// <summary>A tweened turn (automatic or scripted) is running.</summary>
    [LuaIgnore]
    public bool InAutoFlip => inAutoFlip;

    /// <summary>The lower page of the current turn (or the page shown directly).</summary>
    [LuaIgnore]
    public UITrapezoidGroup? CurrentPage => curPage;

    /// <summary>The higher page of the current turn.</summary>
    [LuaIgnore]
    public UITrapezoidGroup? NextPage => nextPage;

    /// <summary>The turn goes from the lower to the higher page.</summary>
    [LuaIgnore]
    public bool RightToLeft => rightToLeft;

    /// <summary>Appends a page; its trapezoid group, when it has one, takes the book's <see cref="MaxTopScale"/>. Returns the page count.</summary>
    public int AddPage(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        Pages.Add(canvas);
        if (canvas.SceneObject.GetComponent<UITrapezoidGroup>() is { } group)
        {
            group.MaxTopScale = MaxTopScale;
            traGroup.Add(group);
        }
        return Pages.Count;
    }

    /// <summary>Prepares a turn between two pages; <paramref name="callback"/> runs once when it ends. Out-of-range pages change nothing.</summary>
    public void SetFlipPage(int fromIdx, int toIdx, Action? callback)
    {
        if (!InRange(fromIdx) || !InRange(toIdx))
            return;
        bool backward = fromIdx >= toIdx;
        int lower = backward ? toIdx : fromIdx;
        int higher = backward ? fromIdx : toIdx;
        curPage = traGroup[lower - 1];
        nextPage = traGroup[higher - 1];
        curPageCanvas = lower - 1 < Pages.Count ? Pages[lower - 1] : null;
        nextPageCanvas = higher - 1 < Pages.Count ? Pages[higher - 1] : null;
        SetOrder(curPageCanvas, backward ? 0 : 1);
        SetOrder(nextPageCanvas, backward ? 1 : 0);
        rightToLeft = !backward;
        FlipPercent = backward ? 1f : 0f;
        curPage.LeftFlip = false;
        nextPage.LeftFlip = true;
        flipEndCallback = callback;
    }

    /// <summary>Prepares and runs a 2-second turn; ignored while one runs.</summary>
    public void AutoFlipPage(int fromIdx, int toIdx, Action? endcallback)
    {
        if (inAutoFlip || !InRange(fromIdx) || !InRange(toIdx))
            return;
        SetFlipPage(fromIdx, toIdx, endcallback);
        inAutoFlip = true;
        Tweens.To(() => FlipPercent, v => FlipPercent = v, rightToLeft ? 1f : 0f, 2f)
            .SetEase(Ease.InOutCirc)
            .SetTarget(this)
            .OnComplete(() =>
            {
                inAutoFlip = false;
                CallEnd();
            });
    }

    /// <summary>
    /// Moves <see cref="FlipPercent"/> to <paramref name="targetPercent"/> over <paramref name="duration"/> seconds (at
    /// once for 0 or less); with <paramref name="triggerCallback"/> the end callback then runs. The scripted turn takes
    /// over: a turn still tweening stops where it is (its end is not called), so only this one moves the page.
    /// Both numbers must be finite.
    /// </summary>
    public void ManualFlipPage(float targetPercent, float duration, bool triggerCallback)
    {
        if (!float.IsFinite(targetPercent) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(targetPercent), $"BookUI.ManualFlipPage: the target and the duration are finite numbers (got {targetPercent} and {duration}).");
        // Two tweens on the one value would fight, and the first to end would clear the flag of the other.
        Tweens.Kill(this);
        inAutoFlip = false;
        if (duration <= 0f)
        {
            FlipPercent = targetPercent;
            if (triggerCallback)
                CallEnd();
            return;
        }
        inAutoFlip = true;
        Tweens.To(() => FlipPercent, v => FlipPercent = v, targetPercent, duration)
            .SetTarget(this)
            .OnComplete(() =>
            {
                inAutoFlip = false;
                if (triggerCallback)
                    CallEnd();
            });
    }

    /// <summary>Makes page <paramref name="pageIndex"/> the current page; nothing else changes.</summary>
    public void DirectShowPage(int pageIndex)
    {
        if (InRange(pageIndex))
            curPage = traGroup[pageIndex - 1];
    }

    /// <summary>Takes the children "Page1" and "Page2" as pages and turns from the first to the second; without both, nothing.</summary>
    public void TestCase()
    {
        Canvas? first = Transform.Find("Page1")?.SceneObject.GetComponent<Canvas>();
        Canvas? second = Transform.Find("Page2")?.SceneObject.GetComponent<Canvas>();
        if (first is null || second is null)
            return;
        AddPage(first);
        AddPage(second);
        AutoFlipPage(1, 2, static () => { });
    }

    /// <summary>Prepares a turn from page 2 back to page 1.</summary>
    public void TestCase2() => SetFlipPage(2, 1, static () => { });

    /// <summary>Prepares a turn from page 1 to page 2.</summary>
    public void TestCase3() => SetFlipPage(1, 2, static () => { });

    /// <inheritdoc/>
    protected override void OnStart() => TestCase();

    /// <inheritdoc/>
    protected override void OnUpdate() => Step();

    /// <inheritdoc/>
    protected override void OnDestroy() => Tweens.Kill(this);

    /// <summary>Drives the two pages of the prepared turn from <see cref="FlipPercent"/>.</summary>
    internal void Step()
    {
        if (curPage is null || nextPage is null)
            return;
        curPage.FlipPercent = MathF.Max(0f, 1f - 2f * FlipPercent);
        nextPage.FlipPercent = MathF.Min(0f, 1f - 2f * FlipPercent);
        SetOrder(curPageCanvas, FlipPercent < 0.5f ? 1 : 0);
        SetOrder(nextPageCanvas, FlipPercent >= 0.5f ? 1 : 0);
    }

    private bool InRange(int index) => index >= 1 && index <= traGroup.Count;

    // The page on top takes order 1 and the other 0, counted from the order of the canvas the book is
    // drawn in: absolute orders 0 and 1 would put both pages under their own window.
    private void SetOrder(Canvas? canvas, int order)
    {
        if (canvas is null || canvas.IsDestroyed)
            return;
        Canvas? around = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(true);
        int baseOrder = around is null ? 0 : around.IsSortingCanvas ? around.SortingOrder : around.RootCanvas.SortingOrder;
        canvas.SortingOrder = baseOrder + 1 + order;
    }

    private void CallEnd()
    {
        Action? end = flipEndCallback;
        flipEndCallback = null;
        end?.Invoke();
    }
}
