using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.Localization;

/// <summary>Sets the text widget of its object to the translation of <see cref="textId"/> whenever enabled; a missing translation keeps the designed text.</summary>
public sealed class LocalText : Component
{
    /// <summary>The text id.</summary>
    public int textId;

    protected override void OnEnable()
    {
        if (SceneObject.GetComponent<Text>() is { } text && LocalizationManager.Instance.GetTransStr(textId) is { } translated)
            text.Value = translated;
    }
}
