using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Tools.SampleModels;

/// <summary>
/// The garden ground's light map, made by hand in place of a bake: warm sunlight on grass, the soft shadows the
/// low sun throws east of each hedge and north of the fountain, and darker ground close to the hedges.
/// </summary>
public static class GardenLightmap
{
    public const int Size = 64;

    public static readonly Vector3 Sun = new(0.62f, 0.85f, 0.42f);
    public static readonly Vector3 Shade = new(0.2f, 0.34f, 0.22f);

    /// <summary>The light at a point of the ground (metres from its centre, engine space).</summary>
    public static Vector3 LightAt(float x, float z)
    {
        float shadow = 0f;
        foreach (float hx in new[] { -GardenModel.HedgeX, GardenModel.HedgeX })
        {
            float along = MathF.Abs(z) <= GardenModel.HedgeSize.Z * 0.5f ? 1f : MathF.Max(0f, 1f - (MathF.Abs(z) - GardenModel.HedgeSize.Z * 0.5f) * 3f);
            // The shadow starts at the hedge's east face and fades over 1.2 m.
            float d = x - (hx + GardenModel.HedgeSize.X * 0.5f);
            if (d > -GardenModel.HedgeSize.X && d < 1.2f)
                shadow = MathF.Max(shadow, along * Math.Clamp(1f - d / 1.2f, 0f, 1f));
        }
        Vector2 f = GardenModel.Fountain;
        float fd = Vector2.Distance(new Vector2(x, z), new Vector2(f.X, f.Y + 0.5f));
        shadow = MathF.Max(shadow, Math.Clamp(1f - fd / 0.9f, 0f, 1f) * 0.8f);
        Vector3 light = Vector3.Lerp(Sun, Shade, shadow);
        // A gentle fall-off towards the square's rim.
        float rim = MathF.Max(MathF.Abs(x), MathF.Abs(z)) / (GardenModel.GroundSize * 0.5f);
        return light * (1f - 0.25f * rim * rim);
    }

    /// <summary>RGBA, top row first; the top row is the far (+z) edge of the ground.</summary>
    public static byte[] Pixels()
    {
        var rgba = new byte[Size * Size * 4];
        for (int row = 0; row < Size; row++)
        {
            float v = 1f - (row + 0.5f) / Size;
            for (int col = 0; col < Size; col++)
            {
                float u = (col + 0.5f) / Size;
                Vector3 c = LightAt((u - 0.5f) * GardenModel.GroundSize, (v - 0.5f) * GardenModel.GroundSize);
                int at = (row * Size + col) * 4;
                rgba[at] = (byte)MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f);
                rgba[at + 1] = (byte)MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f);
                rgba[at + 2] = (byte)MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f);
                rgba[at + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>Saves the light map as a PNG file (written to a temporary file, then moved into place).</summary>
    public static void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp.png";
        PngWriter.Save(temp, Pixels(), Size, Size);
        File.Move(temp, path, overwrite: true);
    }
}
