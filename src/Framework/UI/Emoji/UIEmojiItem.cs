using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>One pooled decoration object: its rectangle, the image and button on its root, and what it was made for.</summary>
public sealed class UIEmojiItem
{
    public UIEmojiItem(SceneObject go, EmojiType type, string key)
    {
        Go = go;
        RectTrans = go.GetOrAddComponent<RectTransform>();
        Image = go.GetComponent<Image>();
        Button = go.GetComponent<Button>();
        Etype = type;
        EmojiKey = key;
    }

    public SceneObject Go { get; }
    public RectTransform RectTrans { get; }
    public Image? Image { get; }
    public Button? Button { get; }
    /// <summary>The face name (animated faces) or style the item was created for.</summary>
    public string EmojiKey { get; }
    public EmojiType Etype { get; }
}
