using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Event bindings of the value widgets: toggles, input fields, sliders, scrollbars, dropdowns, scroll views.
public sealed partial class UIController
{
    /// <summary>Calls <paramref name="func"/>(table, toggle, isOn) when the toggle changes.</summary>
    public void AddToggleOnValueChanged(Toggle? toggle, LuaFunction? func)
    {
        ScriptBinding? b = Begin(toggle, func);
        if (b is null)
            return;
        toggle!.OnValueChanged.AddListener(v => b.Invoke(toggle, v));
        AddClearAction(() => b.Clear(() => ClearToggleOnValueChanged(toggle)));
    }

    /// <summary>Removes the toggle's run-time value listeners.</summary>
    public void ClearToggleOnValueChanged(Toggle? toggle) { if (IsAliveObject(toggle)) toggle!.OnValueChanged.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, text, payload) when an inline button of the emoji text is clicked.</summary>
    public void AddEmojiButtonClick(UIEmojiText? txt, LuaFunction? func)
    {
        ScriptBinding? b = Begin(txt, func);
        if (b is null)
            return;
        txt!.onButtonClick.AddListener(v => b.Invoke(txt, v));
        AddClearAction(() => b.Clear(() => ClearEmojiButtonOnClick(txt)));
    }

    /// <summary>Removes the emoji text's inline-button listeners.</summary>
    public void ClearEmojiButtonOnClick(UIEmojiText? txt) { if (IsAliveObject(txt)) txt!.onButtonClick.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, text, payload) when an inline link of the emoji text is clicked.</summary>
    public void AddEmojiLinkClick(UIEmojiText? txt, LuaFunction? func)
    {
        ScriptBinding? b = Begin(txt, func);
        if (b is null)
            return;
        txt!.onLinkClick.AddListener(v => b.Invoke(txt, v));
        AddClearAction(() => b.Clear(() => ClearEmojiLinkClick(txt)));
    }

    /// <summary>Removes the emoji text's inline-link listeners.</summary>
    public void ClearEmojiLinkClick(UIEmojiText? txt) { if (IsAliveObject(txt)) txt!.onLinkClick.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, input, text) when the text changes.</summary>
    public void AddInputFieldOnValueChanged(InputField? input, LuaFunction? func)
    {
        ScriptBinding? b = Begin(input, func);
        if (b is null)
            return;
        input!.OnValueChanged.AddListener(v => b.Invoke(input, v));
        AddClearAction(() => b.Clear(() => ClearInputFieldOnValueChanged(input)));
    }

    /// <summary>Removes the input field's run-time text listeners.</summary>
    public void ClearInputFieldOnValueChanged(InputField? input) { if (IsAliveObject(input)) input!.OnValueChanged.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, input, text) when editing ends.</summary>
    public void AddInputFieldOnEndEdit(InputField? input, LuaFunction? func)
    {
        ScriptBinding? b = Begin(input, func);
        if (b is null)
            return;
        input!.OnEndEdit.AddListener(v => b.Invoke(input, v));
        AddClearAction(() => b.Clear(() => ClearInputFieldOnEndEdit(input)));
    }

    /// <summary>Removes the input field's run-time end-edit listeners.</summary>
    public void ClearInputFieldOnEndEdit(InputField? input) { if (IsAliveObject(input)) input!.OnEndEdit.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, slider, value) when the value changes; the clear also stops the panel's slider animations.</summary>
    public void AddSliderOnValueChanged(Slider? slider, LuaFunction? func)
    {
        ScriptBinding? b = Begin(slider, func);
        if (b is null)
            return;
        slider!.OnValueChanged.AddListener(v => b.Invoke(slider, v));
        AddClearAction(() =>
        {
            StopAllSliderAnimations();
            b.Clear(() => ClearSliderOnValueChanged(slider));
        });
    }

    /// <summary>Removes the slider's run-time value listeners.</summary>
    public void ClearSliderOnValueChanged(Slider? slider) { if (IsAliveObject(slider)) slider!.OnValueChanged.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, scrollbar, value) when the value changes.</summary>
    public void AddScrollbarOnValueChanged(Scrollbar? bar, LuaFunction? func)
    {
        ScriptBinding? b = Begin(bar, func);
        if (b is null)
            return;
        bar!.OnValueChanged.AddListener(v => b.Invoke(bar, v));
        AddClearAction(() => b.Clear(() => ClearScrollbarOnValueChanged(bar)));
    }

    /// <summary>Removes the scrollbar's run-time value listeners.</summary>
    public void ClearScrollbarOnValueChanged(Scrollbar? bar) { if (IsAliveObject(bar)) bar!.OnValueChanged.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, dropdown, index) on a selection; empties the options (fill them afterwards).</summary>
    public void AddDropdownOnValueChanged(Dropdown? dropdown, LuaFunction? func)
    {
        ScriptBinding? b = Begin(dropdown, func);
        if (b is null)
            return;
        dropdown!.OnValueChanged.AddListener(v => b.Invoke(dropdown, v));
        dropdown.ClearOptions();
        AddClearAction(() => b.Clear(() => ClearDropdownOnValueChanged(dropdown)));
    }

    /// <summary>Removes the dropdown's run-time selection listeners.</summary>
    public void ClearDropdownOnValueChanged(Dropdown? dropdown) { if (IsAliveObject(dropdown)) dropdown!.OnValueChanged.RemoveAllListeners(); }

    /// <summary>Calls <paramref name="func"/>(table, scroll view, x, y) with the normalized position when it scrolls.</summary>
    public void AddScrollRectOnValueChanged(ScrollRect? scroll, LuaFunction? func)
    {
        ScriptBinding? b = Begin(scroll, func);
        if (b is null)
            return;
        scroll!.OnValueChanged.AddListener(v => b.Invoke(scroll, v.X, v.Y));
        AddClearAction(() => b.Clear(() => ClearScrollRectOnValueChanged(scroll)));
    }

    /// <summary>Removes the scroll view's run-time position listeners.</summary>
    public void ClearScrollRectOnValueChanged(ScrollRect? scroll) { if (IsAliveObject(scroll)) scroll!.OnValueChanged.RemoveAllListeners(); }

}
