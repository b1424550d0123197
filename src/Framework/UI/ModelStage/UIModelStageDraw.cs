using System.Collections;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.EffectSystem;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timeline;

namespace Framework.UI;

/// <summary>
/// A model stage for opening a box in a draw: it loads a big or small box by box id under "ModelRoot/Anchor200" or
/// "ModelRoot/Anchor100", plays the box's intro timeline, lets the player open the box by dragging across the stage
/// image (the drag scrubs the box's <see cref="UIAnimatorSlider"/>), and at the end plays the open animation, the fly
/// effects, the open sound and the effects of the cells placed in the box. Each size of box loads once per stage and is
/// reused. Destroying the stage destroys its cells, releases every loader, and then runs the stage's own destruction
/// steps ("OnDestroyEnd"). Main thread only.
/// </summary>
[LuaBind]
public sealed class UIModelStageDraw : UIModelStage
{
    static UIModelStageDraw()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("UIModelStageDraw.Overrides", static () => TemplateOverride = null);
    }

    /// <summary>Where a big box is placed.</summary>
    public const string BigBoxAnchor = "ModelRoot/Anchor200";

    /// <summary>Where a small box is placed.</summary>
    public const string SmallBoxAnchor = "ModelRoot/Anchor100";

    public TimelinePlayer? BigBoxIntroTimeline;
    public TimelinePlayer? BigBoxOpenTimeline;
    public TimelinePlayer? SmallBoxIntroTimeline;
    public TimelinePlayer? SmallBoxOpenTimeline;
    public string BigBoxPrefab = "";
    public string SmallBoxPrefab = "";
    public List<string> GroupBigBoxPrefab = new();
    public List<string> GroupSmallBoxPrefab = new();
    public List<string> CustomBigBoxPrefab = new();
    public List<string> CustomSmallBoxPrefab = new();
    public List<string> CellPrefabs = new();
    public SceneObject? BigBoxGO;
    public SceneObject? SmallBoxGO;

    [NonCloned] private readonly Dictionary<int, SceneObject> cellGOs = new();
    [NonCloned] private readonly Dictionary<string, BaseLoader> cellLoaders = new(StringComparer.Ordinal);
    [NonCloned] private bool boxLoaded;
    // One loader per size: asking for the other size loads it beside the first.
    [NonCloned] private BaseLoader? bigBoxLoader;
    [NonCloned] private BaseLoader? smallBoxLoader;
    [NonCloned] private bool bigLoading;
    [NonCloned] private bool smallLoading;
    [NonCloned] private float slideStep;
    [NonCloned] private LuaFunction? slideEndCallback;
    [NonCloned] private UIAnimatorSlider? animatorSlider;
    [NonCloned] private float curSlideValue;
    [NonCloned] private TimelinePlayer? curTimeLine;
    [NonCloned] private FrameTask? timelineEndCo;
    [NonCloned] private ModelStageOptDelgate? slide;

    /// <summary>Replaces where box and cell templates come from (tests): path → a fresh clone, or none when it fails.</summary>
    internal static Func<string, SceneObject?>? TemplateOverride { get; set; }

    /// <summary>Whether a box has been loaded by this stage.</summary>
    [LuaIgnore]
    public bool BoxLoaded => boxLoaded;

    /// <summary>The slide progress, 0 to 1.</summary>
    [LuaIgnore]
    public float CurSlideValue => curSlideValue;

    /// <summary>The current box's slider, or none.</summary>
    [LuaIgnore]
    public UIAnimatorSlider? AnimatorSlider => animatorSlider;

    /// <summary>The cell objects by position.</summary>
    [LuaIgnore]
    public IReadOnlyDictionary<int, SceneObject> Cells => cellGOs;

    /// <summary>A drag across <paramref name="oprObject"/> (or the stage image) moves the slide by <paramref name="step"/> per unit; <paramref name="slideCallback"/> runs once at its end.</summary>
    public void InitDrawModelStage(SceneObject? oprObject, float step, LuaFunction? slideCallback)
    {
        SetOperationInfoSlider(oprObject, step, null);
        slideStep = step;
        slideEndCallback?.Dispose();
        slideEndCallback = slideCallback;
        DragReaction = slide ??= Slide;
    }

    /// <summary>Chooses the box of <paramref name="boxId"/> and its timelines and loads it (once per size); <paramref name="loadEndCallback"/> runs when it is ready.</summary>
    public void PrepareOperation(int boxId, LuaFunction? loadEndCallback)
    {
        (bool big, string? path) = BoxTemplate(boxId);
        TimelineList = big ? [BigBoxIntroTimeline, BigBoxOpenTimeline] : [SmallBoxIntroTimeline, SmallBoxOpenTimeline];
        SetTimelineEnabled(big ? SmallBoxIntroTimeline : BigBoxIntroTimeline, false);
        SetTimelineEnabled(big ? SmallBoxOpenTimeline : BigBoxOpenTimeline, false);
        SceneObject? loaded = big ? BigBoxGO : SmallBoxGO;
        if (loaded != null && !loaded.IsDestroyed)
        {
            SetUpBox(loaded, loadEndCallback);
            return;
        }
        if (path == null || (big ? bigLoading : smallLoading))
        {
            loadEndCallback?.Dispose();
            return;
        }
        LoadBox(big, path, loadEndCallback);
    }

    /// <summary>The big or the small box object (none before it is loaded).</summary>
    public SceneObject? GetBoxGO(bool isBig) => isBig ? BigBoxGO : SmallBoxGO;

    /// <summary>Replaces the cells: each digit d at position p places cell template d at the box's cell anchor p; other characters leave p empty.</summary>
    public void PrepareCells(string cellIdxList)
    {
        foreach (SceneObject cell in cellGOs.Values)
            EngineObject.DestroyImmediate(cell);
        cellGOs.Clear();
        if (string.IsNullOrEmpty(cellIdxList))
            return;
        for (int p = 0; p < cellIdxList.Length; p++)
        {
            int d = cellIdxList[p] - '0';
            if (d >= 0 && d < CellPrefabs.Count && !string.IsNullOrEmpty(CellPrefabs[d]))
                PlaceCell(p, CellPrefabs[d]);
        }
    }

    /// <summary>Plays timeline 0 (intro: the box then waits, closed, for the slide) or 1 (open) from its start.</summary>
    public void PlayTimeLine(int index)
    {
        if (TimelineAt(index) is not { } director)
            return;
        EnableCameraAnimator(true);
        curTimeLine = director;
        director.Enabled = true;
        director.Time = 0;
        director.Play();
        animatorSlider?.SetAnimSpeed(1f);
        if (index == 0)
            StartEndWait(director, (float)director.Duration, intro: true);
    }

    /// <summary>Restarts timeline <paramref name="index"/> from <paramref name="startTime"/> (the others disabled); the open timeline shows the box open.</summary>
    public void ResetTimeLine(int index, float startTime)
    {
        if (TimelineAt(index) is not { } director)
            return;
        EnableCameraAnimator(true);
        DisableOtherTimelines(index);
        curTimeLine = director;
        director.Enabled = true;
        director.Time = Math.Max(0f, startTime);
        director.Play();
        StartEndWait(director, Math.Max(0f, (float)director.Duration - startTime), intro: index == 0);
        if (animatorSlider == null)
            return;
        animatorSlider.ResetSliderAnimtor();
        if (index == 1)
        {
            animatorSlider.TurnOnNoticeEfx(false);
            animatorSlider.NormalPlayAnimator("Open", 1f);
        }
    }

    /// <summary>The box's light effects take colour preset <paramref name="mainColorIndex"/>.</summary>
    public void SetEffectColor(int mainColorIndex) => animatorSlider?.SetEffectColor(mainColorIndex);

    /// <summary>The box's fly effects take colour preset <paramref name="mainColorIndex"/>.</summary>
    public void SetFlyEffectColor(int mainColorIndex) => animatorSlider?.SetFlyEffectColor(mainColorIndex);

    /// <summary>Asks for <paramref name="enableNum"/> instances of fly effect <paramref name="flyIndex"/> at the end.</summary>
    public void ActiveFlyEff(int flyIndex, int enableNum) => animatorSlider?.ActiveFlyEff(flyIndex, enableNum);

    /// <summary>Chooses the open sound.</summary>
    public void SetOpenAudioPath(int index) => animatorSlider?.SetOpenAudioPath(index);

    /// <summary>
    /// The box of an id: 1 big, 10-19 big group, 100-199 big custom, other ids below 10 small, 20-99 small group,
    /// 200 and above small custom; the path is none when the list has no such index.
    /// </summary>
    internal (bool Big, string? Path) BoxTemplate(int boxId) => boxId switch
    {
        1 => (true, BigBoxPrefab),
        >= 10 and <= 19 => (true, At(GroupBigBoxPrefab, boxId - 10)),
        >= 100 and <= 199 => (true, At(CustomBigBoxPrefab, boxId - 100)),
        < 10 => (false, SmallBoxPrefab),
        >= 20 and <= 99 => (false, At(GroupSmallBoxPrefab, boxId - 20)),
        _ => (false, At(CustomSmallBoxPrefab, boxId - 200)),
    };

    private static string? At(List<string> list, int index) => index >= 0 && index < list.Count ? list[index] : null;

    private static void SetTimelineEnabled(TimelinePlayer? director, bool enabled)
    {
        if (director != null && !director.IsDestroyed)
            director.Enabled = enabled;
    }

    private void LoadBox(bool big, string path, LuaFunction? loadEndCallback)
    {
        if (big)
            bigLoading = true;
        else
            smallLoading = true;
        LoadTemplate(path, (loader, ok) =>
        {
            if (big)
            {
                bigLoading = false;
                bigBoxLoader = loader;
            }
            else
            {
                smallLoading = false;
                smallBoxLoader = loader;
            }
            Transform? anchor = Transform.Find(big ? BigBoxAnchor : SmallBoxAnchor);
            SceneObject? box = ok ? Clone(loader, path, anchor) : null;
            if (box == null || IsDestroyed)
            {
                loadEndCallback?.Dispose();
                return;
            }
            if (big)
                BigBoxGO = box;
            else
                SmallBoxGO = box;
            box.SetActive(true);
            SetUpBox(box, loadEndCallback);
            boxLoaded = true;
        });
    }

    private void SetUpBox(SceneObject box, LuaFunction? loadEndCallback)
    {
        animatorSlider = box.GetOrAddComponent<UIAnimatorSlider>();
        animatorSlider.Init();
        curSlideValue = 0f;
        if (loadEndCallback != null)
            ScriptCall.CallOnce(loadEndCallback, $"UI: draw stage {ID}");
    }

    private void PlaceCell(int position, string path)
    {
        if (cellLoaders.TryGetValue(path, out BaseLoader? known))
        {
            if (known.IsCompleted && !known.IsSuccess)
            {
                cellLoaders.Remove(path);
                LoaderFactory.ReleaseLoader(known);
            }
            else
            {
                known.AddCallback((ok, l) => OnCellLoaded(position, path, l, ok));
                return;
            }
        }
        LoadTemplate(path, (loader, ok) =>
        {
            if (loader != null)
                cellLoaders[path] = loader;
            OnCellLoaded(position, path, loader, ok);
        });
    }

    private void OnCellLoaded(int position, string path, BaseLoader? loader, bool ok)
    {
        if (!ok || IsDestroyed || animatorSlider == null || position >= animatorSlider.CellAnchors.Count
            || animatorSlider.CellAnchors[position] is not { IsDestroyed: false } anchor)
            return;
        if (Clone(loader, path, anchor) is not { } cell)
            return;
        if (cellGOs.Remove(position, out SceneObject? old))
            EngineObject.DestroyImmediate(old);
        cellGOs[position] = cell;
    }

    // The slide: the drag's x moves it; at 1 the box opens, once.
    private void Slide(SceneObject? model, Vector2 value)
    {
        if (animatorSlider == null || animatorSlider.IsDestroyed)
            return;
        if (curTimeLine != null && !curTimeLine.IsDestroyed && curTimeLine.Enabled)
            return;
        curSlideValue = Math.Clamp(curSlideValue + slideStep * value.X, 0f, 1f);
        animatorSlider.SetAnimatorProcess(curSlideValue, false);
        if (curSlideValue < 1f)
            return;
        animatorSlider.NormalPlayAnimator("Open", 0f);
        animatorSlider.SlideEnd();
        var effects = new List<EffectController>();
        foreach (SceneObject cell in cellGOs.Values)
        {
            Transform t = cell.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i).SceneObject.GetComponent<EffectController>() is { } effect)
                    effects.Add(effect);
            }
        }
        foreach (EffectController effect in effects)
            effect.TurnOn();
        DragReaction = null;
        if (slideEndCallback != null)
            ScriptCall.Call(slideEndCallback, $"UI: draw stage {ID}");
    }

    private void StartEndWait(TimelinePlayer director, float seconds, bool intro)
    {
        if (timelineEndCo != null)
            StopTask(timelineEndCo);
        timelineEndCo = TryStartTask(EndWait(director, seconds, intro));
    }

    private IEnumerator EndWait(TimelinePlayer director, float seconds, bool intro)
    {
        if (seconds > 0f)
            yield return new WaitSeconds(seconds);
        timelineEndCo = null;
        if (director.IsDestroyed)
            yield break;
        director.Enabled = false;
        if (!intro || animatorSlider == null || animatorSlider.IsDestroyed)
            yield break;
        animatorSlider.TurnOnNoticeEfx(true);
        animatorSlider.SetAnimSpeed(0f);
        animatorSlider.SetAnimatorProcess(0f, true);
    }

    private static void LoadTemplate(string path, Action<BaseLoader?, bool> arrived)
    {
        if (TemplateOverride != null)
        {
            arrived(null, true);
            return;
        }
        LoaderFactory.LoadObject(path, LoaderMode.Async, (ok, loader) => arrived(loader, ok && loader.IsSuccess));
    }

    // A test template is made afresh for each clone; a failing one makes nothing.
    private static SceneObject? Clone(BaseLoader? loader, string path, Transform? parent)
    {
        if (loader != null)
            return loader.GetClone(parent);
        SceneObject? made = TemplateOverride?.Invoke(path);
        made?.Transform.SetParent(parent, false);
        return made;
    }

    private protected override void OnStageDestroy()
    {
        foreach (SceneObject cell in cellGOs.Values)
            EngineObject.DestroyImmediate(cell);
        cellGOs.Clear();
        foreach (BaseLoader loader in cellLoaders.Values)
            LoaderFactory.ReleaseLoader(loader);
        cellLoaders.Clear();
        LoaderFactory.ReleaseLoader(bigBoxLoader);
        LoaderFactory.ReleaseLoader(smallBoxLoader);
        bigBoxLoader = smallBoxLoader = null;
        if (timelineEndCo != null)
        {
            StopTask(timelineEndCo);
            timelineEndCo = null;
        }
        slideEndCallback?.Dispose();
        slideEndCallback = null;
        // The stage's own steps ("OnDestroyEnd") run after the box's clean-up; scripts rely on hearing of the end.
        base.OnStageDestroy();
    }
}
