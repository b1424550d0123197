using System.Numerics;
using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Widget event bindings: script functions called with (panel table, widget, event values...).
// Each Add registers a clear action that the panel's clear runs, removing the listeners and
// releasing the function.
public sealed partial class UIController
{
    private Dictionary<int, float>? btnClickCD;
    private Dictionary<int, float>? btnClickTime;
    private Dictionary<int, string>? btnClickAudio;

    /// <summary>Calls <paramref name="func"/>(table, button) on clicks, with interrupt check, click sound and a cool-down of <paramref name="clickCD"/> seconds.</summary>
    public void AddButtonOnClick(Button? btn, LuaFunction? func, float clickCD)
    {
        ScriptBinding? b = Begin(btn, func);
        if (b is null)
            return;
        int id = btn!.InstanceId;
        (btnClickCD ??= new())[id] = clickCD;
        btn.OnClick.AddListener(() => OnButtonClick(b, btn, id));
        AddClearAction(() => b.Clear(() => ClearButtonOnClick(btn)));
    }

    /// <summary>Calls <paramref name="func"/>(table, button) on every click: no cool-down, no sound, and no clear action.</summary>
    public void AddButtonOnceOnClick(Button? btn, LuaFunction? func)
    {
        ScriptBinding? b = Begin(btn, func);
        if (b is null)
            return;
        btn!.OnClick.AddListener(() => b.Invoke(btn));
    }

    /// <summary>Removes every listener added at run time to the button's click.</summary>
    public void ClearButtonOnClick(Button? btn)
    {
        if (IsAliveObject(btn))
            btn!.OnClick.RemoveAllListeners();
    }

    /// <summary>Calls <paramref name="func"/>(table, button) on the hold event of the button's <see cref="UIButtonMate"/>.</summary>
    public void AddButtonOnHoldClick(Button? btn, LuaFunction? func)
    {
        if (IsAliveObject(btn) && btn!.SceneObject.GetComponent<UIButtonMate>() is { } mate)
            BindEvent(btn, func, mate.onHoldClick, () => ClearButtonOnHoldClick(btn));
        else
            func?.Dispose();
    }

    /// <summary>Removes the listeners of the hold event.</summary>
    public void ClearButtonOnHoldClick(Button? btn)
    {
        if (IsAliveObject(btn) && btn!.SceneObject.GetComponent<UIButtonMate>() is { } mate)
            mate.onHoldClick.RemoveAllListeners();
    }

    /// <summary>Calls <paramref name="func"/>(table, button) on the release that follows a hold event.</summary>
    public void AddButtonOnHoldPointerUp(Button? btn, LuaFunction? func)
    {
        if (IsAliveObject(btn) && btn!.SceneObject.GetComponent<UIButtonMate>() is { } mate)
            BindEvent(btn, func, mate.onHoldPointerUp, () => ClearButtonOnHoldPointerUp(btn));
        else
            func?.Dispose();
    }

    /// <summary>Removes the listeners of the release-after-hold event.</summary>
    public void ClearButtonOnHoldPointerUp(Button? btn)
    {
        if (IsAliveObject(btn) && btn!.SceneObject.GetComponent<UIButtonMate>() is { } mate)
            mate.onHoldPointerUp.RemoveAllListeners();
    }

    /// <summary>While the button is held in a repeat mode, swallows its clicks until the next press.</summary>
    public void InterruptHoldClick(Button? btn)
    {
        if (IsAliveObject(btn) && btn!.SceneObject.GetComponent<UIButtonMate>() is { } mate)
            mate.InterruptMultiClick();
    }

    /// <summary>Sets the hold delay of the button's <see cref="UIButtonMate"/>.</summary>
    public void SetHoldDelayTime(Button btn, float delay)
    {
        ArgumentNullException.ThrowIfNull(btn);
        if (btn.SceneObject.GetComponent<UIButtonMate>() is { } mate)
            mate.HoldDelay = delay;
    }

    /// <summary>Calls <paramref name="func"/>(table, animation, clip) when a clip ends.</summary>
    public void AddAniOnFinish(UIAni? ani, LuaFunction? func) => BindString(ani, func, ani?.onFinish, () => ClearAniOnFinish(ani));
    /// <summary>Removes the listeners of the clip-end event.</summary>
    public void ClearAniOnFinish(UIAni? ani) { if (IsAliveObject(ani)) ani!.onFinish.RemoveAllListeners(); }
    /// <summary>Calls <paramref name="func"/>(table, animation, clip) for each clip interrupted by disabling.</summary>
    public void AddAniOnInterrupt(UIAni? ani, LuaFunction? func) => BindString(ani, func, ani?.onInterrupt, () => ClearAniOnInterrupt(ani));
    /// <summary>Removes the listeners of the interrupt event.</summary>
    public void ClearAniOnInterrupt(UIAni? ani) { if (IsAliveObject(ani)) ani!.onInterrupt.RemoveAllListeners(); }
    /// <summary>Calls <paramref name="func"/>(table, animation, key) on a clip's cue.</summary>
    public void AddAniOnAnimateCue(UIAni? ani, LuaFunction? func) => BindString(ani, func, ani?.onCue, () => ClearAniOnAnimateCue(ani));
    /// <summary>Removes the listeners of the cue event.</summary>
    public void ClearAniOnAnimateCue(UIAni? ani) { if (IsAliveObject(ani)) ani!.onCue.RemoveAllListeners(); }

    /// <summary>
    /// The record of one Add, or null when the widget is missing or the function is nil; a function
    /// given with a missing widget is released here, since nothing else will ever own it.
    /// </summary>
    private ScriptBinding? Begin(EngineObject? widget, LuaFunction? func)
    {
        if (func is null)
            return null;
        if (!IsAliveObject(widget))
        {
            func.Dispose();
            return null;
        }
        return new ScriptBinding(this, func);
    }

    private void BindEvent(EngineObject widget, LuaFunction? func, UIEvent evt, Action clear)
    {
        ScriptBinding? b = Begin(widget, func);
        if (b is null)
            return;
        evt.AddListener(() => b.Invoke(widget));
        AddClearAction(() => b.Clear(clear));
    }

    private void BindString(UIAni? ani, LuaFunction? func, UIAniEvent? evt, Action clear)
    {
        ScriptBinding? b = Begin(ani, func);
        if (b is null)
            return;
        evt!.AddListener(s => b.Invoke(ani, s));
        AddClearAction(() => b.Clear(clear));
    }

    private void OnButtonClick(ScriptBinding b, Button btn, int id)
    {
        if (b.IsReleased)
            return;
        if (btn.SceneObject.GetComponent<UIButtonMate>() is { IsInterrupt: true })
            return;
        btnClickAudio ??= new();
        if (!btnClickAudio.TryGetValue(id, out string? sound))
        {
            sound = btn.SceneObject.GetComponent<UIAudio>() is { } audio ? audio.AudioNameClick : AUDIO_DEF_CLICK_NAME;
            btnClickAudio[id] = sound ?? "";
        }
        PlayAudio(sound);
        float now = Time.TimeSinceStart;
        btnClickTime ??= new();
        if (btnClickTime.TryGetValue(id, out float last) && now != last && now - last < (btnClickCD is not null && btnClickCD.TryGetValue(id, out float cd) ? cd : 0f))
            return;
        btnClickTime[id] = now;
        b.Invoke(btn);
    }

    /// <summary>One Add's function and the panel it belongs to.</summary>
    private sealed class ScriptBinding(UIController controller, LuaFunction func)
    {
        private LuaFunction? _func = func;
        private int _calling;

        public bool IsReleased => _func is null;

        public void Invoke(params object?[] values)
        {
            LuaFunction? f = _func;
            if (f is null)
                return;
            var args = new object?[values.Length + 1];
            args[0] = controller.isAlive ? controller.luaTable : null;
            Array.Copy(values, 0, args, 1, values.Length);
            _calling++;
            try
            {
                ScriptCall.CallInCall(f, args);
            }
            finally
            {
                _calling--;
            }
            // A panel cleared during or before the call no longer owns the function.
            if (!controller.isAlive && _calling == 0)
                Release();
        }

        public void Clear(Action clearListeners)
        {
            clearListeners();
            if (_calling == 0)
                Release();
        }

        private void Release()
        {
            _func?.Dispose();
            _func = null;
        }
    }
}
