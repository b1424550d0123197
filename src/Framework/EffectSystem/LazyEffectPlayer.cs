using System.Collections;
using System.Numerics;
using Brisle.Binding;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.UI.Canvases;

namespace Framework.EffectSystem;

/// <summary>
/// Shows one effect path as its own child: creates it through <see cref="EffectFactory"/> when enabled (with
/// <see cref="PlayOnEnable"/>) or asked to play, glues it to itself (position, scale, layer), fits it into the UI
/// (mask layer, sorting offset from the enclosing canvases, a base order for renderer-order components) and gives
/// it back when disabled (at the end of that frame), stopped or destroyed. An effect that ended by itself and was
/// handed to someone else is never released by this player. Main thread.
/// </summary>
[LuaBind]
public class LazyEffectPlayer : Component
{
    /// <summary>Sorting order not determined yet.</summary>
    [LuaIgnore]
    public const int UnknownOrder = -99;

    [NonCloned] private FrameTask? _delayedStop;
    [NonCloned] private int effectHandlerId;
    [NonCloned] private EffectController? effController;
    [NonCloned] private bool isStoped = true;
    [NonCloned] private int sortingOrder = UnknownOrder;

    /// <summary>The effect path.</summary>
    [LuaIgnore] public string EffectPath { get; set; } = "";

    /// <summary>Play whenever the component is enabled.</summary>
    [LuaIgnore] public bool PlayOnEnable { get; set; } = true;

    /// <summary>Create the effect synchronously.</summary>
    [LuaIgnore] public bool IsSync { get; set; }

    /// <summary>Give the effect a UI stencil mask.</summary>
    [LuaIgnore] public bool NeedUIModelMask { get; set; }

    /// <summary>The mask layer used when no parent mask decides.</summary>
    [LuaIgnore] public EMaskLayer MaskLayer { get; set; } = EMaskLayer.Layer0;

    /// <summary>Base order given to the renderer-order components inside the effect.</summary>
    [LuaIgnore] public int EffectBaseOrder { get; set; }

    /// <summary>When positive, overrides the effect's length (seconds).</summary>
    [LuaIgnore]
    public float LifeTime
    {
        get => _lifeTime;
        set => _lifeTime = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(LifeTime), value, "EFFECT: a life time is a finite number of seconds.");
    }

    private float _lifeTime;

    /// <summary>Not read at run time.</summary>
    [LuaIgnore] public string EffectGuid { get; set; } = "";

    /// <summary>Apply the canvases' sorting order to the effect.</summary>
    public bool IsSetOrder { get; set; }

    /// <summary>Handle of the current effect: 0 for none; -1 after a failed asynchronous request.</summary>
    [LuaIgnore] public int EffectHandlerId => effectHandlerId;

    /// <summary>The current effect's controller, or none.</summary>
    [LuaIgnore] public EffectController? EffController => effController;

    /// <summary>True while stopped.</summary>
    [LuaIgnore] public bool IsStopped => isStoped;

    /// <summary>The sorting order found for the effect (-99 until determined).</summary>
    [LuaIgnore] public int SortingOrder => sortingOrder;

    /// <summary>(Re)plays the configured effect path, replacing the effect it shows.</summary>
    public void PlayEffect()
    {
        CancelDelayedStop();
        if (effectHandlerId != 0)
        {
            if (IsOwn(effController))
                EffectFactory.ReleaseEffect(effController);
            effectHandlerId = 0;
            effController = null;
        }
        if (string.IsNullOrEmpty(EffectPath))
            return;
        isStoped = false;
        if (IsSync)
        {
            EffectController? c = EffectFactory.CreateEffectSync(EffectPath, -1);
            if (c is null)
                return;
            effectHandlerId = c.Eid;
            TurnOnEffController(c);
        }
        else
        {
            effectHandlerId = EffectFactory.CreateEffectAsync(EffectPath, _turnOn ??= TurnOnEffController, -1);
        }
    }

    [NonCloned] private Action<EffectController>? _turnOn;

    /// <summary>
    /// Sets the path and life time, mirrors the player on x when asked, and plays when active; returns the effect
    /// handle, or -1 when the player is inactive.
    /// </summary>
    public int PlayNamedEffect(string? effPath, float lifeTime = 0f, bool needMirror = false)
    {
        LifeTime = lifeTime;
        EffectPath = effPath ?? "";
        Transform.LocalScale = needMirror ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        if (!SceneObject.ActiveInHierarchy)
            return -1;
        PlayEffect();
        return effectHandlerId;
    }

    /// <summary>Gives back the current effect (only while it is still this player's) and marks the player stopped.</summary>
    public void StopEffect()
    {
        if (effectHandlerId != 0)
        {
            // An effect that ended by itself may be another user's by now: it is only forgotten.
            if (IsOwn(effController))
                EffectFactory.ReleaseEffect(effController);
            else if (effectHandlerId > 0 && effController is null)
                EffectFactory.ReleaseEffect(effectHandlerId);
            effectHandlerId = 0;
            effController = null;
        }
        isStoped = true;
    }

    /// <summary>Re-applies the order of the nearest overriding canvas above (when order-setting is on) to the effect.</summary>
    public void RefreshSortingOrder()
    {
        if (effController is null || !IsSetOrder)
            return;
        int order = FindCanvasOrder(sortingOrder);
        if (order != UnknownOrder)
            effController.SetSortingOrder(order);
    }

    /// <summary>Stores the base order, gives it to the effect's renderer-order components and re-applies the canvas order.</summary>
    [LuaIgnore]
    public void SetEffectBaseOrder(int baseOrder)
    {
        EffectBaseOrder = baseOrder;
        ApplyBaseOrder();
        if (effController is not null && IsSetOrder)
        {
            sortingOrder = FindCanvasOrder(sortingOrder);
            effController.SetSortingOrder(sortingOrder);
        }
    }

    /// <summary>Takes an effect that arrived: glues it to the player and turns it on, or gives it back when the player no longer wants it.</summary>
    [LuaIgnore]
    public virtual void TurnOnEffController(EffectController? controller)
    {
        if (controller is null || controller.IsDestroyed)
            return;
        if (IsDestroyed || !Enabled || isStoped || !SceneObject.ActiveInHierarchy)
        {
            EffectFactory.ReleaseEffect(controller);
            return;
        }
        if (effController is not null && !ReferenceEquals(effController, controller))
        {
            if (IsOwn(effController))
                EffectFactory.ReleaseEffect(effController);
        }
        if (NeedUIModelMask && !ReferenceEquals(effController, controller))
            controller.AddUIEffectMask(MaskUtils.AdjustMaskLayer(Transform, MaskLayer));
        StartTask(OrderAtFrameEnd(controller));
        effController = controller;
        effectHandlerId = controller.Eid;
        controller.Transform.SetParent(Transform, false);
        controller.Transform.LocalPosition = Vector3.Zero;
        controller.Transform.LocalScale = Vector3.One;
        if (LifeTime > 0f)
            controller.Length = LifeTime;
        controller.TurnOn();
        SetLayerRecursive(controller.Transform, SceneObject.Layer);
        ApplyBaseOrder();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        CancelDelayedStop();
        if (PlayOnEnable)
            PlayEffect();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        CancelDelayedStop();
        isStoped = true;
        if (effController is null)
            return;
        if (Steward.Instance is { IsDestroyed: false, Enabled: true } steward && steward.SceneObject.ActiveInHierarchy)
            _delayedStop = steward.StartTask(StopAtFrameEnd());
        else
            StopEffect();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        CancelDelayedStop();
        StopEffect();
    }

    /// <summary>The effect is this player's: still its child and on.</summary>
    protected bool IsOwn(EffectController? c) =>
        c is { IsDestroyed: false } && ReferenceEquals(c.Transform.Parent, Transform) && c.IsOn();

    private IEnumerator StopAtFrameEnd()
    {
        yield return Wait.EndOfFrame;
        _delayedStop = null;
        if (!IsDestroyed)
            StopEffect();
    }

    private IEnumerator OrderAtFrameEnd(EffectController controller)
    {
        yield return Wait.EndOfFrame;
        if (sortingOrder == UnknownOrder)
            sortingOrder = FindCanvasOrder(sortingOrder);
        if (IsSetOrder && !controller.IsDestroyed)
            controller.SetSortingOrder(sortingOrder);
    }

    private void CancelDelayedStop()
    {
        if (_delayedStop is { IsRunning: true } task && Steward.Instance is { IsDestroyed: false } steward)
            steward.StopTask(task);
        _delayedStop = null;
    }

    // The order of the nearest enclosing canvas that overrides sorting, else of the outermost one; the given
    // value when no canvas encloses the player.
    private int FindCanvasOrder(int fallback)
    {
        int order = fallback;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not { } canvas)
                continue;
            order = canvas.SortingOrder;
            if (canvas.OverrideSorting)
                break;
        }
        return order;
    }

    private void ApplyBaseOrder()
    {
        if (effController is null || effController.IsDestroyed)
            return;
        s_orders.Clear();
        effController.SceneObject.GetComponentsInChildren(false, s_orders);
        for (int i = 0; i < s_orders.Count; i++)
            s_orders[i].SetBaseOrder(EffectBaseOrder);
        s_orders.Clear();
    }

    private static readonly List<UIRendererOrder> s_orders = [];

    private static void SetLayerRecursive(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayerRecursive(t.GetChild(i), layer);
    }
}
