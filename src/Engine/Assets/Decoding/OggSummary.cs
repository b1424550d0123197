namespace Gorsel.Engine.Assets.Decoding;

/// <summary>What the structure check of an Ogg Vorbis file found: its channels and the samples per channel its packets yield.</summary>
public readonly record struct OggSummary(int Channels, long SamplesPerChannel);
