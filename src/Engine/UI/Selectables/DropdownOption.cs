using Gorsel.Engine.Assets;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>One choice of a dropdown: its text and an optional image.</summary>
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;

    public Sprite? Image { get; set; }
}
