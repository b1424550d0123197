using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.UI.Selectables;

/// <summary>
/// Tints a selectable's target graphic takes in each state (multiplied by <see cref="ColorMultiplier"/>), and the
/// time a change of state takes to fade from one tint to the next.
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier)
{
    /// <summary>The tints of a fresh widget, fading over 0.1 seconds.</summary>
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f), 1f)
    {
        FadeDuration = 0.1f,
    };

    /// <summary>Seconds of unscaled time a tint change takes; 0 or less changes it at once.</summary>
    public float FadeDuration { get; init; }
}
