using Gorsel.Engine.Rendering;
using StbImageWriteSharp;

namespace Gorsel.Engine.Tests.Assets.Decoding;

/// <summary>Small image and sound files for the decoder tests, made here or taken from the sample content.</summary>
internal static class DecoderFixtures
{
    private static byte[] Pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 37);
        return rgba;
    }

    public static byte[] Png(int w = 8, int h = 6)
    {
        using var ms = new MemoryStream();
        PngWriter.Write(ms, Pixels(w, h), w, h);
        return ms.ToArray();
    }

    public static byte[] Jpeg(int w = 8, int h = 6)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels(w, h), w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    /// <summary>A sound of the sample game (about 3.5 KB of Ogg Vorbis).</summary>
    public static byte[] Ogg()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "content", "audios", "sfx", "ui", "ui_close.ogg");
            if (File.Exists(path))
                return File.ReadAllBytes(path);
        }
        throw new FileNotFoundException("the sample content's ui_close.ogg");
    }

    /// <summary>Runs a decode on its own thread and fails the test when it takes more than ten seconds.</summary>
    public static Exception? WithinTime(Action decode)
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try
            {
                decode();
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the decoder did not return");
        return caught;
    }
}
