using Gorsel.Engine.UI.Graphics;

namespace Framework.Localization;

/// <summary>A text widget that shows the translation of <see cref="textId"/> whenever it is enabled; without a translation it keeps its text.</summary>
public sealed class LocalText : Text
{
    /// <summary>The text id.</summary>
    public int textId;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (LocalizationManager.Instance.GetTransStr(textId) is { } translated)
            Value = translated;
    }
}
