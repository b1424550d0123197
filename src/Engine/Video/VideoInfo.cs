namespace Gorsel.Engine.Video;

/// <summary>What a probe of a video found: the first video stream's size and frame rate, the length, and whether an audio stream exists.</summary>
/// <param name="Width">Frame width in pixels.</param>
/// <param name="Height">Frame height in pixels.</param>
/// <param name="FrameRate">Frames a second (above 0).</param>
/// <param name="Duration">Seconds; 0 when the container does not say.</param>
/// <param name="HasAudio">True when the file has an audio stream.</param>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);
