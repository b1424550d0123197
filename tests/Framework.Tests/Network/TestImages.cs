using Gorsel.Engine.Rendering;

namespace Gorsel.Framework.Tests.Network;

/// <summary>Small PNG files for the texture tests.</summary>
public static class TestImages
{
    /// <summary>A w × h PNG of opaque red pixels.</summary>
    public static byte[] Png(int w, int h)
    {
        byte[] rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
            rgba[i + 3] = 255;
        }
        using var s = new MemoryStream();
        PngWriter.Write(s, rgba, w, h);
        return s.ToArray();
    }
}
