/*
 * Runs the same image passes on the GL renderer and on the headless one and compares the values
 * read back. Each test gets its GL renderer from Begin, which makes sure the shared window exists.
 * The format comparison lets ImagePassCases produce float arrays from both renderers and hands
 * them to AssertSame with a tolerance that suits the format. The 16-bit test needs no reference
 * picture, because the number of distinct levels is known in advance.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Tests.Rendering.Images;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>Blit passes and float targets on GL agree with the headless renderer on the same input.</summary>
[SharedWindowContext]
public sealed class RaylibImagePassTests
{
    /// <summary>
    /// The window is touched first because GL calls need its context.
    /// </summary>
    private static RaylibRenderer Begin()
    {
        EngineLog.EchoToConsole = false;
        _ = SharedWindow.Device;
        return new RaylibRenderer();
    }

    /// <summary>
    /// Lengths are compared first so that a short result is reported as such and the loop cannot
    /// run past the end. The tolerance is an absolute difference per value.
    /// </summary>
    private static void AssertSame(float[] expected, float[] actual, float tolerance)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"texel value {i}: headless {expected[i]}, GL {actual[i]}");
    }

    [WindowFact]
    public void EveryFormatIsSupportedOnTheDriverAndAnUnknownOneIsNot()
    {
        RaylibRenderer renderer = Begin();
        foreach (RenderTextureFormat format in Enum.GetValues<RenderTextureFormat>())
            Assert.True(renderer.SupportsRenderTextureFormat(format), format.ToString());
        // A cast accepts any number, so the renderer itself has to answer no for a value that is
        // not a format.
        Assert.False(renderer.SupportsRenderTextureFormat((RenderTextureFormat)99));
    }

    [WindowFact]
    public void ASixteenBitTargetKeepsFiveBitsOfRedAndBlueAndSixOfGreen()
    {
        RaylibRenderer renderer = Begin();
        // A ramp of 64 grey levels: 16-bit colour keeps 32 of them in red and blue and all 64 in green.
        const int width = 64;
        var ramp = new byte[width * 4];
        for (int x = 0; x < width; x++)
        {
            // The greys run 0, 4, 8 up to 252. Six bits tell steps of 4 apart, while five bits
            // only tell steps of 8, so neighbours share a level in red and blue.
            ramp[x * 4] = ramp[x * 4 + 1] = ramp[x * 4 + 2] = (byte)(x * 4);
            ramp[x * 4 + 3] = 255;
        }
        // Point filtering and a target of the same width map each texel to one pixel; blending
        // would add levels of its own.
        var source = new Texture2D("ramp", width, 1, TextureFormat.RGBA32, ramp) { FilterMode = FilterMode.Point };
        var target = new RenderTexture(width, 1, 0, "rgb565", RenderTextureFormat.RGB565);
        Assert.True(Blitter.Blit(source, target, null, renderer));

        byte[] read = renderer.ReadPixels(target.Create(renderer), out _, out _);
        // Counting distinct values checks the precision without depending on how the driver rounds
        // or widens a level back to 8 bits.
        var levels = new HashSet<byte>[3] { [], [], [] };
        for (int x = 0; x < width; x++)
        {
            for (int ch = 0; ch < 3; ch++)
                levels[ch].Add(read[x * 4 + ch]);
            // RGB565 stores no alpha, so it has to read back as opaque.
            Assert.Equal(255, read[x * 4 + 3]);
        }
        Assert.Equal((32, 64, 32), (levels[0].Count, levels[1].Count, levels[2].Count));
    }

    [WindowFact]
    public void ABlitPassMatchesTheHeadlessPictureInEveryFormat()
    {
        RaylibRenderer renderer = Begin();
        try
        {
            foreach (RenderTextureFormat format in new[] { RenderTextureFormat.ARGB32, RenderTextureFormat.ARGBHalf, RenderTextureFormat.RGB111110Float, RenderTextureFormat.RHalf })
            {
                float[] headless = ImagePassCases.Combine(new HeadlessRenderer(8, 8), format, 4f);
                float[] gl = ImagePassCases.Combine(renderer, format, 4f);
                // The packed format keeps 5 or 6 mantissa bits, and drivers may round or truncate the last one.
                float tolerance = format switch { RenderTextureFormat.ARGB32 => 2f / 255f, RenderTextureFormat.RGB111110Float => 0.07f, _ => 0.02f };
                // For ARGB32 the tolerance is two 8-bit steps, about 0.008.
                AssertSame(headless, gl, tolerance);
            }
            AssertSame(ImagePassCases.TexelSize(new HeadlessRenderer(8, 8)), ImagePassCases.TexelSize(renderer), 0.001f);
        }
        finally
        {
            // Runs even when a comparison fails, so global shader values do not carry over into
            // later tests.
            ShaderGlobals.Reset();
        }
    }
}
