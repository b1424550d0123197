using Framework.Tools;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;
using Framework.Localization;

/// <summary>Fills the text widget of its object with the translation of <see cref="textId"/> (blank when missing).</summary>
public class LocalizationText : LocalizationComponent
{
    /// <summary>The text id.</summary>
    public int textId;
    /// <summary>The text widget filled.</summary>
    public Text? textComponent;

    /// <inheritdoc/>
    public override void InitComponent() => textComponent = SceneObject.GetComponent<Text>();

    /// <inheritdoc/>
    public override void CheckLocalization()
    {
        if (textComponent is null)
            return;
        string text = LocalizationManager.Instance.GetTransStr(textId) ?? "";
        if (LocalizationManager.Instance.currentLanguage == Language.kThai && text.Length > 0)
            text = LuaToolkit.ThaiTextModify(textComponent, text) ?? "";
        textComponent.Value = text;
    }

    /// <inheritdoc/>
    public override void PostProcess()
    {
        if (textComponent is not null)
            LuaToolkit.CheckText(textComponent);
    }
}
