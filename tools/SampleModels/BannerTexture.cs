using Gorsel.Engine.Rendering;

namespace Gorsel.Tools.SampleModels;

/// <summary>
/// The stage banner's texture: crimson and gold diagonal stripes between two dark hems, seamless along its
/// width so that it can repeat and scroll.
/// </summary>
public static class BannerTexture
{
    public const int Width = 64;
    public const int Height = 32;

    /// <summary>The hem's height in pixels, at the top and at the bottom.</summary>
    public const int Hem = 4;

    public static readonly Color32 Crimson = new(170, 28, 44, 255);
    public static readonly Color32 Gold = new(240, 196, 72, 255);
    public static readonly Color32 HemColour = new(40, 20, 30, 255);

    /// <summary>The texture's pixels, RGBA, top row first.</summary>
    public static byte[] Pixels()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Stripes 8 pixels wide; 64 is a whole number of stripe pairs, so the edges meet.
                Color32 c = y < Hem || y >= Height - Hem ? HemColour : ((x + y) / 8) % 2 == 0 ? Crimson : Gold;
                int at = (y * Width + x) * 4;
                rgba[at] = c.R;
                rgba[at + 1] = c.G;
                rgba[at + 2] = c.B;
                rgba[at + 3] = c.A;
            }
        }
        return rgba;
    }

    /// <summary>Saves the texture as a PNG file (written to a temporary file, then moved into place).</summary>
    public static void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp.png";
        PngWriter.Save(temp, Pixels(), Width, Height);
        File.Move(temp, path, overwrite: true);
    }
}
