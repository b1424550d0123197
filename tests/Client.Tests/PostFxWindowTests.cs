/*
 * Runs the image-effect shaders through a GL renderer and a headless CPU renderer and compares the
 * resulting values. One test first blits with each listed shader, pass by pass, then compares
 * effect cases on both renderers; the other checks bloom on GL alone. Both rely on the content
 * shaders being registered before use, and on a log listener that turns engine warnings and errors
 * into failures. Dispose clears the shader state the tests leave behind.
 */
using System.Numerics;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Tests.PostProcessing;

namespace Gorsel.Client.Tests;

/// <summary>The image-effect shaders on GL against their CPU twins, on the same input.</summary>
public sealed class PostFxWindowTests : IDisposable
{
    private readonly List<string> _errors = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added; the event
    /// would otherwise go on feeding a finished test's list.
    /// </summary>
    private readonly Action<string, string, LogType> _onLog;

    public PostFxWindowTests()
    {
        _onLog = (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Warning)
                _errors.Add(message);
        };
        EngineLog.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        ShaderGlobals.Reset();
        Shader.ResetRegistry();
    }

    /// <summary>
    /// Compares value by value and stops at the first that is too far off, naming its index. A NaN
    /// on either side fails too, since no comparison with NaN is true.
    /// </summary>
    private static void Same(float[] cpu, float[] gl, float tolerance, string what)
    {
        Assert.Equal(cpu.Length, gl.Length);
        for (int i = 0; i < cpu.Length; i++)
            Assert.True(MathF.Abs(cpu[i] - gl[i]) <= tolerance, $"{what}: value {i} is {gl[i]} on GL, {cpu[i]} headless");
    }

    [WindowFact]
    public void EveryImageEffectPassCompilesAndTheGlPicturesMatchTheHeadlessOnes()
    {
        EngineLog.EchoToConsole = false;
        using var host = new GameHost(new RaylibGraphicsDevice(64, 64, "postfx test"), new ManualClock(1.0 / 60.0));
        EffectPixelCases.RegisterContentShaders();
        var gl = (RaylibRenderer)Renderers.For(host.Device);
        var cpu = new HeadlessRenderer(16, 16);

        foreach (string name in new[] { "UberShader", "Bloom", "RadialBlur", "TiltShiftBlur", "MotionBlur", "DepthOfField", "Obscurance", "HeightFog", "LutBlend", "Tonemapping", "FXAA", "SubpixelMorphologicalAntialiasing" })
        {
            // The lookup needs the content shaders registered above; an unknown name would give
            // null here.
            Shader shader = Shader.Find("Hidden/GorselShader/ImageEffect/" + name)!;
            var material = new Material(shader);
            // All keywords are switched on together, so the passes below run with that one
            // combination, not with each keyword alone.
            foreach (string keyword in shader.Keywords)
                material.EnableKeyword(keyword);
            // The pictures drawn here are not read; a pass that fails shows up only through what
            // the engine logs.
            for (int pass = 0; pass < shader.PassCount; pass++)
                Blitter.Blit(EffectPixelCases.Ramp(), new RenderTexture(8, 8), material, pass, gl);
        }
        // Checked before the comparisons, so a logged shader error is reported by its own message
        // instead of as a pixel difference.
        Assert.Empty(_errors);

        // Two steps of an 8-bit channel, about 0.0078: 0.500 against 0.506 passes, 0.500 against
        // 0.510 fails.
        const float byteTolerance = 2f / 255f;
        Same(EffectPixelCases.Tint(cpu), EffectPixelCases.Tint(gl), byteTolerance, "tint");
        Same(EffectPixelCases.Vignette(cpu), EffectPixelCases.Vignette(gl), byteTolerance, "vignette");
        Same(EffectPixelCases.IdentityLut(cpu), EffectPixelCases.IdentityLut(gl), byteTolerance, "identity LUT");
        Same(EffectPixelCases.RadialBlur(cpu), EffectPixelCases.RadialBlur(gl), byteTolerance, "radial blur");
        // The Gaussian is held to 0.002, about half an 8-bit step, at both parameter values, 1 and
        // 3.
        Same(EffectPixelCases.WhitePixelGaussian(cpu, 1f), EffectPixelCases.WhitePixelGaussian(gl, 1f), 0.002f, "Gaussian");
        Same(EffectPixelCases.WhitePixelGaussian(cpu, 3f), EffectPixelCases.WhitePixelGaussian(gl, 3f), 0.002f, "Gaussian");
        Same(EffectPixelCases.CircleOfConfusion(cpu), EffectPixelCases.CircleOfConfusion(gl), byteTolerance, "circle of confusion");
        Same(EffectPixelCases.DepthOfFieldCombine(cpu), EffectPixelCases.DepthOfFieldCombine(gl), byteTolerance, "depth of field combine");
        Same(EffectPixelCases.ObscuranceMask(cpu), EffectPixelCases.ObscuranceMask(gl), byteTolerance, "obscurance");
        Same(EffectPixelCases.DepthFog(cpu), EffectPixelCases.DepthFog(gl), byteTolerance, "depth fog");
        Same(EffectPixelCases.HeightFogAlongCornerRays(cpu), EffectPixelCases.HeightFogAlongCornerRays(gl), byteTolerance, "height fog");
        Same(EffectPixelCases.Distortion(cpu), EffectPixelCases.Distortion(gl), byteTolerance, "distortion");
        Same(EffectPixelCases.Flare(cpu), EffectPixelCases.Flare(gl), byteTolerance, "flare");
        Same(EffectPixelCases.Smaa(cpu), EffectPixelCases.Smaa(gl), byteTolerance, "SMAA");
    }

    [WindowFact]
    public void BloomSpreadsPastABrightSquareOnGl()
    {
        EngineLog.EchoToConsole = false;
        using var host = new GameHost(new RaylibGraphicsDevice(64, 64, "bloom test"), new ManualClock(1.0 / 60.0));
        EffectPixelCases.RegisterContentShaders();
        var gl = (RaylibRenderer)Renderers.For(host.Device);
        float[] px = EffectPixelCases.BloomOverBrightSquare(gl);
        Assert.True(EffectPixelCases.At(px, 21, 32, 64).X > 0.02f, "no bloom 3 texels past the square");
        // The far corner must stay nearly black, so a picture brightened all over does not pass as
        // bloom.
        Assert.True(EffectPixelCases.At(px, 2, 2, 64).X < 0.01f);
        Assert.Empty(_errors);
    }
}
