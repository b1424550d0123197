namespace Gorsel.Engine.Animation;

/// <summary>One move of a <see cref="ClipTimeline"/>: the unwrapped times passed, whether the play was fresh, whether a one-shot clip ended, and the playback generation it belongs to.</summary>
internal readonly record struct TimelineStep(double From, double To, bool Fresh, bool Ended, int Generation);
