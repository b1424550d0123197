namespace Gorsel.Engine.Assets.Decoding;

/// <summary>Pixels decoded from an image file, rows top first.</summary>
public readonly record struct DecodedImage(int Width, int Height, TextureFormat Format, byte[] Pixels);
