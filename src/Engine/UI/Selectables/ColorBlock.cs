using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>Tints a selectable's target graphic takes in each state (multiplied by <see cref="ColorMultiplier"/>).</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f), 1f);
}
