namespace Framework.AudioSystem;

/// <summary>One entry of an <see cref="AudioGroup"/>: the clip path, its priority and its per-play volume.</summary>
public readonly record struct AudioGroupElem(string clipPath, int prop, float volume);
