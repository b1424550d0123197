using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>Gives the text widget of its object the colour of <see cref="CustomColorID"/> from the UI colour table.</summary>
public sealed class UICustomColor : Component
{
    /// <summary>The colour id to apply.</summary>
    public int CustomColorID;

    private Text? txt;

    protected override void OnEnable()
    {
        txt ??= SceneObject.GetComponent<Text>();
        if (txt is not null)
            UpdateColor();
    }

    /// <summary>Applies the colour of <see cref="CustomColorID"/>; an id without record changes nothing.</summary>
    public void UpdateColor()
    {
        txt ??= SceneObject.GetComponent<Text>();
        if (txt is not null && UIFactory.Instance.GetColor(CustomColorID) is { } record)
            txt.Color = record.Color;
    }
}
