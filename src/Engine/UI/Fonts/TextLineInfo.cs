namespace Gorsel.Engine.UI.Fonts;

/// <summary>One laid-out line: its first character (index into the source text), top, height and width.</summary>
public readonly record struct TextLineInfo(int StartCharIndex, float TopY, float Height, float Width);
