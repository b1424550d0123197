using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// A choice among options. The caption shows the chosen option. A click opens a list made from the
/// <see cref="Template"/> (an inactive child holding one item toggle, its label in <see cref="ItemText"/>), one item
/// per option, over a full-screen blocker; choosing an item sets <see cref="Value"/> and closes the list, as does a
/// click on the blocker. <see cref="OnValueChanged"/> reports the new 0-based index.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public UIEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The options; after changing the list call <see cref="RefreshShownValue"/>.</summary>
    public List<DropdownOption> Options { get; set; } = new();

    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>The inactive list template; its first <see cref="Toggle"/> is the item copied per option.</summary>
    public RectTransform? Template { get; set; }

    /// <summary>The label inside the template's item.</summary>
    public Text? ItemText { get; set; }

    public Image? ItemImage { get; set; }

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null && !CaptionText.IsDestroyed)
            CaptionText.Value = option?.Text ?? string.Empty;
        if (CaptionImage != null && !CaptionImage.IsDestroyed)
            CaptionImage.Sprite = option?.Image;
    }

    public void AddOptions(List<string> options)
    {
        for (int i = 0; i < options.Count; i++)
            Options.Add(new DropdownOption(options[i]));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
            Show();
    }

    /// <summary>Opens the list (nothing without a template or when open).</summary>
    public void Show()
    {
        if (IsExpanded || Template == null || Template.IsDestroyed || !IsInteractable())
            return;
        var item = Template.SceneObject.GetComponentInChildren<Toggle>(true);
        if (item == null)
            return;
        var canvas = GetComponentInParent<Canvas>();
        var root = canvas != null ? canvas.RootCanvas.Transform : Transform.Root;
        _blocker = new SceneObject("Blocker");
        var brt = _blocker.AddComponent<RectTransform>();
        brt.SetParent(root, false);
        brt.AnchorMin = System.Numerics.Vector2.Zero;
        brt.AnchorMax = System.Numerics.Vector2.One;
        brt.SizeDelta = System.Numerics.Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Mathematics.Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = SceneObject.Instantiate(Template.SceneObject, Template.Parent, false);
        _list.Name = "Dropdown List";
        _list.SetActive(true);
        // The open list goes to the front (after the blocker).
        _list.Transform.SetParent(root, true);
        var template = _list.GetComponentInChildren<Toggle>(true)!;
        var itemParent = template.Transform.Parent!;
        int itemIndex = template.Transform.GetSiblingIndex();
        string? labelName = ItemText != null && !ItemText.IsDestroyed ? ItemText.SceneObject.Name : null;
        var texts = new List<Text>();
        for (int i = 0; i < Options.Count; i++)
        {
            var clone = SceneObject.Instantiate(template.SceneObject, itemParent, false);
            clone.Name = "Item " + i + ": " + Options[i].Text;
            clone.SetActive(true);
            clone.Transform.SetSiblingIndex(itemIndex + 1 + i);
            var toggle = clone.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var label = FindText(clone, labelName, texts);
            if (label != null)
                label.Value = Options[i].Text;
            int index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }
        template.SceneObject.SetActive(false);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed)
            EngineObject.Destroy(_list);
        if (_blocker != null && !_blocker.IsDestroyed)
            EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected override void CloneEvents(Selectable original)
    {
        var o = (Dropdown)original;
        OnValueChanged = new UIEvent<int>();
        o.OnValueChanged.CopyPersistentTo(OnValueChanged);
        Options = new List<DropdownOption>(o.Options);
        _list = null;
        _blocker = null;
    }

    /// <inheritdoc/>
    protected override void BindPersistentCall(int eventIndex, Scene.SceneObject target, string method)
    {
        if (eventIndex == 0)
            OnValueChanged.AddCallListener(v => Send(target, method, v));
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    // The item's label: the text named like the template's label, else the item's first text.
    private static Text? FindText(SceneObject item, string? name, List<Text> scratch)
    {
        item.GetComponentsInChildren(true, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            if (name != null && scratch[i].SceneObject.Name == name)
                return scratch[i];
        }
        return scratch.Count > 0 ? scratch[0] : null;
    }
}
