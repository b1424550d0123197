using Gorsel.Engine.Rendering;

namespace Gorsel.Tools.SampleModels;

/// <summary>
/// The sample's "Warm" colour grade as a lookup strip of 32 slices of 32 × 32 (1024 × 32): the neutral strip
/// (red along each slice, green up the rows, blue from slice to slice) with red lifted and blue lowered.
/// </summary>
public static class WarmLut
{
    public const int Size = 32;

    /// <summary>The strip as RGBA rows, top row first (as PNG stores them); row y from the bottom holds green y.</summary>
    public static byte[] Create()
    {
        int width = Size * Size;
        var rgba = new byte[width * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int c = 0; c < width; c++)
            {
                float r = c % Size / 31f, g = y / 31f, b = c / Size / 31f;
                int i = ((Size - 1 - y) * width + c) * 4;
                rgba[i] = ToByte(r * 1.1f + 0.04f);
                rgba[i + 1] = ToByte(g * 1.02f + 0.01f);
                rgba[i + 2] = ToByte(b * 0.82f);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    public static void Write(string path) => PngWriter.Save(path, Create(), Size * Size, Size);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
