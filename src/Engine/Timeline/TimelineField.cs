namespace Gorsel.Engine.Timeline;

/// <summary>One field value of a timeline clip: a number, a bool, a string or an exposed key (in <see cref="Text"/>).</summary>
public readonly record struct TimelineField(TimelineFieldKind Kind, double Number, bool Bool, string? Text);
