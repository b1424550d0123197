namespace Gorsel.Engine.UI.Fonts;

/// <summary>Vertical metrics of a face at one pixel size: ascent above and descent below the baseline (both positive), and the line pitch.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);
