using System.Numerics;
using Gorsel.Engine.Constraints;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Showing, hiding, ordering, layers and the blur-immune decisions.
public sealed partial class UIFactory
{
    private readonly List<CanvasGroup> _canvasGroups = new();
    private readonly List<GraphicRaycaster> _raycasters = new();

    /// <summary>
    /// Shows (open callbacks, animation, sound, then every lazy effect player below switched on) or hides
    /// (the active lazy effect players stopped and switched off, then the close animation or immediate
    /// deactivation) panel <paramref name="id"/>; while it is loading only records whether it ends open.
    /// </summary>
    public void SetUIVisible(int id, bool visible, bool noAni)
    {
        if (!uiDict.TryGetValue(id, out UIState? state))
            return;
        if (state.IsLoading)
        {
            state.OpenWhenFinish = visible;
            return;
        }
        UIController? c = state.Controller;
        if (!IsAlive(c))
            return;
        if (visible)
        {
            c!.DoOpen(noAni);
            OnOpenEvent?.Invoke(c);
            if (IsAlive(c))
                UIUtils.EnableAllLazyEffect(c.Transform, true, true);
        }
        else
        {
            UIUtils.EnableAllLazyEffect(c!.Transform, false, false);
            if (c.SceneObject.ActiveSelf)
                c.DoClose(noAni);
            OnCloseEvent?.Invoke(c);
        }
        DecideBlurImmune(state, visible);
    }

    /// <summary>
    /// Takes panel <paramref name="id"/> out of drawing and input (the "UIHide" layer) or puts it
    /// back, keeping it active; its animators pause while hidden.
    /// </summary>
    public void SetUIHide(int id, bool isHide)
    {
        if (!uiDict.TryGetValue(id, out UIState? state) || state.IsLoading || !IsAlive(state.Controller))
            return;
        UIController c = state.Controller!;
        int layer = isHide ? LayerUIHide : LayerUI;
        if (c.SceneObject.Layer != layer)
        {
            UIHelper.SetLayerRecursively(c.SceneObject, layer);
            if (isHide)
                c.PauseAnimatorUpdate();
            else
                c.ResumeAnimatorUpdate();
        }
        DecideBlurImmune(state, !isHide);
        _canvasGroups.Clear();
        c.SceneObject.GetComponentsInChildren(true, _canvasGroups);
        for (int i = 0; i < _canvasGroups.Count; i++)
        {
            _canvasGroups[i].Interactable = !isHide;
            _canvasGroups[i].BlocksRaycasts = !isHide;
        }
        _canvasGroups.Clear();
        _raycasters.Clear();
        c.SceneObject.GetComponentsInChildren(true, _raycasters);
        for (int i = 0; i < _raycasters.Count; i++)
            _raycasters[i].Enabled = !isHide;
        _raycasters.Clear();
    }

    /// <summary>Hides panel <paramref name="id"/> by scaling it to 0 (or back to 1), switching its lazy effect players with it.</summary>
    public void ScaleHideUI(int id, bool isHide)
    {
        if (!uiDict.TryGetValue(id, out UIState? state) || state.IsLoading || !IsAlive(state.Controller))
            return;
        UIController c = state.Controller!;
        c.Transform.LocalScale = isHide ? Vector3.Zero : Vector3.One;
        UIUtils.EnableTransformLazyEffect(c.Transform, !isHide);
        if (c.SceneObject.GetComponent<FollowWorldTarget>() is { } follow)
            follow.ScaleHide = isHide;
    }

    /// <summary>Sets the sort order of panel <paramref name="id"/> (stored while loading).</summary>
    public void SetUIOrder(int id, int order)
    {
        if (!uiDict.TryGetValue(id, out UIState? state))
            return;
        state.SortOrder = order;
        if (!state.IsLoading)
            DecideBlurImmuneFromState(state);
    }

    /// <summary>Puts the whole tree of panel <paramref name="id"/> on <paramref name="layer"/>.</summary>
    public void SetUILayer(int id, int layer)
    {
        if (!uiDict.TryGetValue(id, out UIState? state) || state.IsLoading || !IsAlive(state.Controller))
            return;
        UIHelper.SetLayerRecursively(state.Controller!.SceneObject, layer);
    }

    /// <summary>Decides again, from its state, whether window <paramref name="id"/> is blur-immune.</summary>
    public void UpdateBlurImmune(int id)
    {
        if (uiDict.TryGetValue(id, out UIState? state) && !state.IsLoading)
            DecideBlurImmuneFromState(state);
    }

    /// <summary>Changes the sort order from which windows are blur-immune and decides again for every window.</summary>
    public void SetUIBlurOrder(int order)
    {
        if (order == blurSortOrder)
            return;
        blurSortOrder = order;
        foreach (UIState state in uiDict.Values)
            DecideBlurImmuneFromState(state);
    }

    private bool IsAnyWindowBlurImmune => uiBlur is not null && uiBlur.IsBlurActive();

    /// <summary>True when <paramref name="obj"/> lies on the no-blur layer of a blur-immune window (its list cells follow it there).</summary>
    internal bool IsBlurImmuneLayer(SceneObject obj) => IsAnyWindowBlurImmune && obj.Layer == LayerUINoBlur;

    private void DecideBlurImmune(UIState state, bool flag)
    {
        if (!state.IsWindow)
            return;
        UIBlur.SetBlurImmune(state, flag && state.SortOrder >= blurSortOrder);
    }

    private void DecideBlurImmuneFromState(UIState state)
    {
        if (!state.IsWindow || !IsAlive(state.Controller))
            return;
        SceneObject obj = state.Controller!.SceneObject;
        UIBlur.SetBlurImmune(state, state.SortOrder >= blurSortOrder && obj.ActiveInHierarchy && obj.Layer != LayerUIHide);
    }
}
