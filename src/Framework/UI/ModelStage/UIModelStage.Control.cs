using System.Collections;
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timeline;

namespace Framework.UI;

// Gestures on the stage's image, its timelines, hiding and lighting.
public partial class UIModelStage
{
    // A drag steeper than this (degrees from horizontal) does not turn the model.
    private const float MaxYawDragAngle = 60f;

    [NonCloned] private ModelStageMode operationMode;
    [NonCloned] private ModelStageOptDelgate? dragFunc;
    [NonCloned] private ModelStageOptDelgate? pinchFunc;
    [NonCloned] private float rotateSpeed = 1f;
    [NonCloned] private float zoomSpeed = 0.01f;
    [NonCloned] private UIDragPinchHandler? oprHandler;
    [NonCloned] private int oprModelID = -1;
    [NonCloned] private Action<string, Vector2>? onGesture;
    [NonCloned] private ModelStageOptDelgate? modelYaw;
    [NonCloned] private ModelStageOptDelgate? modelZoom;

    // The zoom of a pinch keeps the model between these multiples of the scale it had when the zoom began.
    private const float MinZoom = 0.5f;
    private const float MaxZoom = 2.5f;
    [NonCloned] private SceneObject? zoomedModel;
    [NonCloned] private float zoomBaseScale = 1f;

    /// <summary>The gesture set-up last chosen.</summary>
    [LuaIgnore]
    public ModelStageMode OperationMode => operationMode;

    /// <summary>The recogniser the stage listens to, or none.</summary>
    [LuaIgnore]
    public UIDragPinchHandler? OperationHandler => oprHandler;

    /// <summary>The model the gestures act on; −1 for none.</summary>
    [LuaIgnore]
    public int OperationModelID => oprModelID;

    /// <summary>Degrees of yaw per unit of horizontal drag.</summary>
    [LuaIgnore]
    public float RotateSpeed => rotateSpeed;

    /// <summary>The native drag reaction, or none (the draw-box stage sets its slide here).</summary>
    private protected ModelStageOptDelgate? DragReaction
    {
        get => dragFunc;
        set => dragFunc = value;
    }

    /// <summary>Listens to the gestures on <paramref name="oprObject"/> (or the stage image) in the default mode: they are only reported.</summary>
    public void SetOperationDefault(SceneObject? oprObject)
    {
        AttachGestures(oprObject);
        operationMode = ModelStageMode.Default;
        dragFunc = null;
        pinchFunc = null;
    }

    /// <summary>
    /// Listens to the gestures on <paramref name="oprObject"/> (or the stage image); a horizontal drag turns the
    /// operated model and a pinch (on the desktop: the mouse wheel or a Ctrl+drag) zooms it, by
    /// <paramref name="zoomSpeed"/> × the pinch's change of finger distance, within 0.5 to 2.5 times its size.
    /// </summary>
    public void SetOperationInfo(SceneObject? oprObject, float rotateSpeed, float zoomSpeed)
    {
        AttachGestures(oprObject);
        operationMode = ModelStageMode.ShowModel;
        dragFunc = modelYaw ??= RotateModel;
        pinchFunc = modelZoom ??= ZoomModel;
        this.rotateSpeed = rotateSpeed;
        this.zoomSpeed = zoomSpeed * 0.01f;
    }

    /// <summary>Listens to the gestures on <paramref name="oprObject"/> (or the stage image) in slide mode; the step and callback are not used here.</summary>
    public void SetOperationInfoSlider(SceneObject? oprObject, float step, Brisle.LuaFunction? callback)
    {
        callback?.Dispose();
        AttachGestures(oprObject);
        operationMode = ModelStageMode.SlideControlAnim;
        dragFunc = null;
        pinchFunc = null;
    }

    /// <summary>Makes gestures act on a model of this stage (attaching to the image in model mode first when nothing listens yet).</summary>
    public void SetOperationModel(int modelID)
    {
        if (oprHandler == null || oprHandler.IsDestroyed)
            SetOperationInfo(null, 1f, 1f);
        oprModelID = modelID;
    }

    /// <summary>Plays timeline <paramref name="index"/> from <paramref name="startTime"/> on the next frame; the others are disabled at once.</summary>
    public void PlayTimeline(int index, float startTime)
    {
        if (TimelineAt(index) is not { } chosen)
            return;
        DisableOtherTimelines(index);
        chosen.Enabled = false;
        chosen.Time = Math.Max(0f, startTime);
        chosen.UpdateMode = TimelineUpdateMode.GameTime;
        TryStartTask(PlayNextFrame(chosen));
    }

    /// <summary>Poses timeline <paramref name="index"/> at <paramref name="startTime"/> without playing it: now when <paramref name="immediately"/>, else on the next frame.</summary>
    public void ResetTimelie(int index, float startTime, bool immediately)
    {
        if (TimelineAt(index) is not { } chosen)
            return;
        chosen.RebuildGraph();
        chosen.UpdateMode = TimelineUpdateMode.Manual;
        chosen.Time = Math.Max(0f, startTime);
        if (immediately)
            chosen.Evaluate();
        else
            TryStartTask(EvaluateNextFrame(chosen));
    }

    /// <summary>Hides (paused, lights off) or shows the stage; the same state twice does nothing.</summary>
    public void SetHide(bool isHide)
    {
        if (isHide == hideState)
            return;
        hideState = isHide;
        PauseUpdate(isHide);
        SetLightHide(isHide);
    }

    /// <summary>
    /// Switches every light of the stage off when hiding, on otherwise; with baked lighting data its environment
    /// (data set 0) is applied when showing and withdrawn when hiding, so the scene's own lighting comes back once
    /// no stage needs its own.
    /// </summary>
    public void SetLightHide(bool isHide)
    {
        SetLightsEnabled(!isHide);
        if (LightData() is { } data)
            data.EnvEnable(!isHide, 0);
    }

    /// <summary>The state last given to <see cref="SetHide"/> (false at first).</summary>
    public bool GetHideState() => hideState;

    /// <summary>Switches the stage's baked lighting to data set <paramref name="index"/> (all lights on); nothing without lighting data.</summary>
    public void SwitchEnv(int index)
    {
        if (LightData() is not { } data)
            return;
        SetLightsEnabled(true);
        data.SwitchDataSet(index);
    }

    /// <summary>Re-applies the environment of the stage's lighting data set 0; nothing without lighting data.</summary>
    public void EnsureLightmap() => LightData()?.CheckEnv();

    /// <summary>Applies data set 0's stage shadow distance ("ModelStage"), resolution and near-plane offset; nothing without lighting data.</summary>
    public void ResetShadow() => LightData()?.RuntimeResetShadow(0);

    private Framework.Render.PrefabLightDataHelper? LightData() =>
        lightData is { IsDestroyed: false } data ? data : null;

    private void SetLightsEnabled(bool enabled)
    {
        for (int i = 0; i < lights.Count; i++)
        {
            if (!lights[i].IsDestroyed)
                lights[i].Enabled = enabled;
        }
    }

    /// <summary>The timeline at <paramref name="index"/>, or none (no list, outside it, missing or destroyed).</summary>
    private protected TimelinePlayer? TimelineAt(int index)
    {
        TimelinePlayer?[]? list = TimelineList;
        if (list == null || index < 0 || index >= list.Length)
            return null;
        TimelinePlayer? player = list[index];
        return player != null && !player.IsDestroyed ? player : null;
    }

    private protected void DisableOtherTimelines(int index)
    {
        TimelinePlayer?[]? list = TimelineList;
        if (list == null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (i != index && list[i] is { IsDestroyed: false } other)
                other.Enabled = false;
        }
    }

    private static IEnumerator PlayNextFrame(TimelinePlayer director)
    {
        yield return Wait.NextFrame;
        if (director.IsDestroyed)
            yield break;
        director.Enabled = true;
        director.Play();
    }

    private static IEnumerator EvaluateNextFrame(TimelinePlayer director)
    {
        yield return Wait.NextFrame;
        if (!director.IsDestroyed)
            director.Evaluate();
    }

    private void AttachGestures(SceneObject? oprObject)
    {
        SceneObject? target = oprObject ?? (RImage != null && !RImage.IsDestroyed ? RImage.SceneObject : null);
        if (target == null || target.IsDestroyed)
            return;
        if (oprHandler != null && !oprHandler.IsDestroyed)
        {
            if (ReferenceEquals(oprHandler.SceneObject, target))
                return;
            oprHandler.onEventActive.RemoveListener(onGesture!);
            Gorsel.Engine.Scene.EngineObject.Destroy(oprHandler);
        }
        oprHandler = target.GetOrAddComponent<UIDragPinchHandler>();
        onGesture ??= OnGesture;
        oprHandler.onEventActive.AddListener(onGesture);
    }

    private void DetachGestures()
    {
        if (oprHandler != null && !oprHandler.IsDestroyed && onGesture != null)
            oprHandler.onEventActive.RemoveListener(onGesture);
        oprHandler = null;
    }

    /// <summary>A gesture on the operated object: the native reaction for "Drag" and "Pinch", then "OnOprEvent".</summary>
    private void OnGesture(string name, Vector2 value)
    {
        SceneObject? model = null;
        if (oprModelID != -1)
        {
            model = HeldModel(oprModelID);
            if (model == null)
                return;
        }
        if (name == UIDragPinchHandler.EVENT_DRAG)
            dragFunc?.Invoke(model, value);
        else if (name == UIDragPinchHandler.EVENT_PINCH)
            pinchFunc?.Invoke(model, value);
        CallTable("OnOprEvent", name, value);
    }

    // Scales the model by the pinch: (1 + d × zoom speed × 100), d the change of finger distance (a wheel notch
    // counts as 0.05), kept within MinZoom..MaxZoom of its scale when this zoom began.
    private void ZoomModel(SceneObject? model, Vector2 value)
    {
        if (model == null || model.IsDestroyed || !float.IsFinite(value.X))
            return;
        Vector3 scale = model.Transform.LocalScale;
        if (!ReferenceEquals(model, zoomedModel))
        {
            zoomedModel = model;
            zoomBaseScale = MathF.Max(1e-4f, scale.X);
        }
        float factor = 1f + value.X * zoomSpeed * 100f;
        float next = Math.Clamp(scale.X * MathF.Max(0.01f, factor), zoomBaseScale * MinZoom, zoomBaseScale * MaxZoom);
        model.Transform.LocalScale = new Vector3(next, next, next);
    }

    // Turns the model about the vertical by the horizontal drag, only for drags within 60 degrees of horizontal.
    private void RotateModel(SceneObject? model, Vector2 value)
    {
        if (model == null || model.IsDestroyed)
            return;
        float angle = MathF.Atan2(MathF.Abs(value.Y), MathF.Abs(value.X)) * 180f / MathF.PI;
        if (angle >= MaxYawDragAngle)
            return;
        Vector3 euler = Euler.FromQuaternion(model.Transform.Rotation);
        euler.Y -= rotateSpeed * value.X;
        model.Transform.Rotation = Euler.ToQuaternion(euler);
    }
}
