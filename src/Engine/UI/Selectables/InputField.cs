/*
 * Edits a single string in place, with one method, SetText, putting each new value through the
 * length limit, the caret clamp and the display before listeners hear of it. Focus gates the
 * editing: ActivateInputField remembers the text and selects the object, OnUpdateSelected then
 * turns keys and typed characters into Edit calls or caret moves, and DeactivateInputField ends
 * the session and reports. Deselecting or disabling the field goes through that same exit. The
 * caret graphic is a child of the text component and is placed again on every focused update.
 */
using System.Numerics;
using System.Text;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// A one-line text entry. A click focuses it; while focused, typed characters go in at the caret (up to
/// <see cref="CharacterLimit"/>), Backspace and Delete remove, Left, Right, Home and End move the caret, Enter
/// ends the edit and Escape ends it restoring the text from before. Losing the selection ends the edit too.
/// <see cref="OnValueChanged"/> follows every change of the text, <see cref="OnEndEdit"/> reports the final text.
/// The placeholder shows while the text is empty; a caret graphic blinks at the caret while focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    private const float BlinkPeriod = 0.5f;
    /// <summary>
    /// Scratch for Edit, cleared at the start of each use, so nothing carries over between edits.
    /// </summary>
    [NonCloned]
    private readonly StringBuilder _builder = new();
    private string _text = string.Empty;
    private string _original = string.Empty;
    /// <summary>
    /// Index of the gap where typing goes in, from 0 (before the first character) to _text.Length
    /// (after the last).
    /// </summary>
    private int _caret;
    private Image? _caretImage;

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The text widget showing the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Largest number of characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Value
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Starts editing.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
            return;
        IsFocused = true;
        _original = _text;
        _caret = _text.Length;
        // IsFocused is already true here, so a further activation during the selection change
        // stops at the guard above.
        if (EventSystem.Current != null && EventSystem.Current.CurrentSelectedObject != SceneObject)
            EventSystem.Current.SetSelectedGameObject(SceneObject);
        UpdateDisplay();
    }

    /// <summary>Stops editing and reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        // Cleared before the event is raised, so a listener that deselects or disables the field
        // cannot cause a second report.
        IsFocused = false;
        UpdateDisplay();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
            return;
        if (Input.Input.GetKeyDown(Key.Escape))
        {
            // Restoring comes first so that OnEndEdit reports the old text; OnValueChanged fires
            // too if the text had changed.
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        if (Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter))
        {
            DeactivateInputField();
            return;
        }
        if (Input.Input.GetKeyDown(Key.Backspace) && _caret > 0)
            Edit(_caret - 1, 1, null);
        if (Input.Input.GetKeyDown(Key.Delete) && _caret < _text.Length)
            Edit(_caret, 1, null);
        if (Input.Input.GetKeyDown(Key.Left))
            CaretPosition = _caret - 1;
        if (Input.Input.GetKeyDown(Key.Right))
            CaretPosition = _caret + 1;
        if (Input.Input.GetKeyDown(Key.Home))
            CaretPosition = 0;
        if (Input.Input.GetKeyDown(Key.End))
            CaretPosition = _text.Length;
        string typed = Input.Input.InputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c < ' ' || c == '\u007F')
                continue;
            // Checked per character because each Edit lengthens the text: with limit 5 and 3
            // characters present, typing "abc" inserts a and b and drops c. Without the check,
            // SetText would cut characters off the end of the text instead.
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
                break;
            Edit(_caret, 0, c);
        }
        // Caret moves change only the index, so the graphic is placed here, which also keeps it
        // blinking while no key is pressed.
        UpdateCaret();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected override void CloneEvents(Selectable original)
    {
        var o = (InputField)original;
        // Fresh events keep the clone from sharing listeners with the original; only the
        // persistent ones are copied over.
        OnValueChanged = new UIEvent<string>();
        o.OnValueChanged.CopyPersistentTo(OnValueChanged);
        OnEndEdit = new UIEvent<string>();
        o.OnEndEdit.CopyPersistentTo(OnEndEdit);
    }

    /// <inheritdoc/>
    protected override void BindPersistentCall(int eventIndex, Scene.SceneObject target, string method)
    {
        if (eventIndex == 0)
            OnValueChanged.AddCallListener(v => Send(target, method, v));
        else if (eventIndex == 1)
            OnEndEdit.AddCallListener(v => Send(target, method, v));
    }

    /// <summary>
    /// Replaces the characters removed at an index with at most one new one. With "abcd" and the
    /// caret at 2, Backspace calls Edit(1, 1, null), which joins "a" and "cd" and leaves the caret
    /// at 1. Callers must keep at and at + remove within the text.
    /// </summary>
    private void Edit(int at, int remove, char? insert)
    {
        _builder.Clear();
        _builder.Append(_text, 0, at);
        if (insert.HasValue)
            _builder.Append(insert.Value);
        _builder.Append(_text, at + remove, _text.Length - at - remove);
        _caret = at + (insert.HasValue ? 1 : 0);
        SetText(_builder.ToString(), true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        // Compared after trimming, so a value that is cut back to the current text raises no
        // event.
        if (value == _text)
            return;
        _text = value;
        // A shorter text may end before the caret, and UpdateDisplay passes this index to the text
        // generator.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateDisplay();
        if (notify)
            OnValueChanged.Invoke(_text);
    }

    private void UpdateDisplay()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
            TextComponent.Value = _text;
        if (Placeholder != null && !Placeholder.IsDestroyed)
            Placeholder.CanvasRenderer.Cull = _text.Length > 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent == null || TextComponent.IsDestroyed)
            return;
        if (_caretImage == null || _caretImage.IsDestroyed)
        {
            if (!IsFocused)
                return;
            var go = new SceneObject("Caret");
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(TextComponent.Transform, false);
            _caretImage = go.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
            _caretImage.Color = TextComponent.Color;
        }
        // Shown and hidden for half a second each: at 1.2 s the quotient is 2 and the caret shows,
        // at 1.7 s it is 3 and it hides.
        bool visible = IsFocused && ((int)(Time.UnscaledTime / BlinkPeriod) % 2 == 0);
        _caretImage.CanvasRenderer.Cull = !visible;
        if (!IsFocused)
            return;
        var caret = TextComponent.CachedTextGenerator.GetCaret(_caret);
        var crt = _caretImage.RectTransform;
        float height = caret.Z > 0 ? caret.Z : TextComponent.FontSize;
        crt.SizeDelta = new Vector2(2f, height);
        // Half the height is taken off because the caret's pivot is its middle. Its default
        // anchors sit at the centre of the text's rectangle, so that centre is subtracted: caret
        // (10, -4) of height 16 with centre (100, -20) gives (-90, 8).
        crt.AnchoredPosition = new Vector2(caret.X, caret.Y - height * 0.5f) - TextComponent.RectTransform.Rect.Center;
    }
}
