namespace Gorsel.Engine.Assets.Decoding;

/// <summary>Audio decoded to interleaved float samples in -1..1.</summary>
public readonly record struct DecodedAudio(int Channels, int Frequency, float[] Samples);
