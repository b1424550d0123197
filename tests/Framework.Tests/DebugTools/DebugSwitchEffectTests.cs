/*
 * Runs the DebugHelper switches through Lua chunks and checks the engine state or the pixels they
 * leave behind. The constructor installs a headless renderer and starts the game on loose scripts;
 * the tests then call Run, which needs the Lua state of that started game. Switches that change
 * drawing or movement are followed by frames on Host, or by a shadow refresh, before the result is
 * read. Settings such as lights, tiers and sample counts are read straight after the call.
 * QualitySettings and ShaderGlobals are static, so their values belong to no single scene object.
 */
using System.Numerics;
using Framework.Lua;
using Framework.PostProcessing;
using Framework.Render;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Tests.Render;

namespace Gorsel.Framework.Tests.DebugTools;

/// <summary>
/// The developers' quality switches, called from scripts, change what draws: the shadow map's pixels, the lights,
/// the shadow camera's placement, the tier's shader keywords, the stack's texture format, the
/// cameras' sample count and the auto-rotations.
/// </summary>
public sealed class DebugSwitchEffectTests : StewardTestBase
{
    private const string D = "local D = Framework.DebugTools.DebugHelper\n";
    private readonly HeadlessRenderer _renderer = new(64, 32);

    public DebugSwitchEffectTests()
    {
        Renderers.Set(Host.Device, _renderer);
        Host.AddRenderPass(new CameraRenderPass(_renderer));
        UseLooseScripts();
        StartGame();
    }

    /// <summary>
    /// The local D ends with its chunk, so each call puts the declaration in front again. The
    /// result holds the chunk's return values, and Lua numbers arrive as doubles: that is why the
    /// tier test compares with 2.0 and not with 2.
    /// </summary>
    private static object?[] Run(string chunk) => LuaModule.Instance.MainState!.DoString(D + chunk, "test");

    [Fact]
    public void NoShadowsTakesTheShadowOffTheGroundAndAllShadowsPutsItBack()
    {
        var scene = new ShadowScene();
        scene.Register();
        Host.RunFrames(40);
        (Vector3 lit, Vector3 shadowed) = ShadowScene.GroundColours();
        (int x, int y) = scene.PixelOf(ShadowScene.ShadowCentre);
        ShadowScene.AssertNear(shadowed, scene.Read(_renderer, x, y), "before");

        // From a frame task, as a debug console's command runs.
        Run("StartFrameTask(function() WaitFrames(1); D.SetShadows(0) end)");
        // The task lets one frame pass before it calls the switch, so three frames leave room for
        // the switch and for a draw after it.
        Host.RunFrames(3);
        ShadowScene.AssertNear(lit, scene.Read(_renderer, x, y), "without shadows");
        Assert.False(ShaderGlobals.IsKeywordEnabled(ShadowCamera.kShaderMacro));

        Run("D.SetShadows(2)");
        Host.RunFrames(3);
        ShadowScene.AssertNear(shadowed, scene.Read(_renderer, x, y), "with shadows again");
        // Modes 0 and 2 are accepted above. Mode 3 must raise an error, which comes out of
        // DoString as an exception.
        Assert.ThrowsAny<Exception>(() => Run("D.SetShadows(3)"));
    }

    [Fact]
    public void SoftShadowsTurnHardLightsSoftAndBackAndLeaveShadowlessOnes()
    {
        Light hard = new SceneObject("Torch").AddComponent<Light>();
        hard.Shadows = LightShadows.Hard;
        Light none = new SceneObject("Lamp").AddComponent<Light>();
        var hidden = new SceneObject("Hidden");
        Light inactive = hidden.AddComponent<Light>();
        inactive.Shadows = LightShadows.Hard;
        // Deactivated after its mode is set, so that this light shows the limit of the switch: it
        // stays Hard while the active hard light turns Soft.
        hidden.SetActive(false);

        Run("D.SetSoftShadow(true)");
        Assert.Equal((LightShadows.Soft, LightShadows.None, LightShadows.Hard), (hard.Shadows, none.Shadows, inactive.Shadows));
        Assert.Equal(ShadowMode.All, QualitySettings.Shadows);
        Run("D.SetSoftShadow(false)");
        Assert.Equal((LightShadows.Hard, LightShadows.None), (hard.Shadows, none.Shadows));
        Assert.Equal(ShadowMode.HardOnly, QualitySettings.Shadows);
    }

    [Fact]
    public void StableFitPutsTheShadowCameraOnWholeTexelsAndCloseFitFollowsTheViewExactly()
    {
        var scene = new ShadowScene();
        scene.Register();
        ShadowCamera shadow = ShadowMapManager.Instance.ShadowCamera!;
        // Measures how far the shadow camera is from the texel grid. An orthographic view is twice
        // its size across, so dividing by the texture size gives one texel in world units. The
        // position along the right and up axes is then counted in texels, and the larger distance
        // to a whole number is returned: 12.3 and 7.9 give 0.3 and 0.1, so 0.3. The result lies
        // between 0 and 0.5.
        float Offset()
        {
            float texel = 2f * shadow.LightCamera.OrthographicSize / shadow.TextureSize;
            Vector3 p = shadow.Transform.Position;
            float r = Vector3.Dot(p, shadow.Transform.Right) / texel, u = Vector3.Dot(p, shadow.Transform.Up) / texel;
            return MathF.Max(MathF.Abs(r - MathF.Round(r)), MathF.Abs(u - MathF.Round(u)));
        }
        float[] offsets = new float[2];
        string[] calls = ["D.SetShadowCloseFit(false)", "D.SetShadowCloseFit(true)"];
        for (int i = 0; i < 2; i++)
        {
            Run(calls[i]);
            // Views a texel's fraction apart: only a close fit lands between texels.
            scene.View.Transform.Position += new Vector3(0.37f + i, 0f, 0.21f);
            ShadowMapManager.RefreshShadow();
            offsets[i] = Offset();
        }
        // The stable fit may miss the grid by rounding alone, hence 0.01. The close fit must miss
        // it by clearly more, hence 0.02; 0.5 is the most that Offset can return.
        Assert.InRange(offsets[0], 0f, 0.01f);
        Assert.InRange(offsets[1], 0.02f, 0.5f);
    }

    [Fact]
    public void ALowerTierSwitchesTheShadersToItsVariantAndTheTopTierBack()
    {
        Assert.Equal(2.0, Run("return D.GetActiveTier()")[0]);
        Run("D.SetActiveTier(0)");
        Assert.Equal(0.0, Run("return D.GetActiveTier()")[0]);
        Assert.True(ShaderGlobals.IsKeywordEnabled(GraphicsTiers.Tier1Keyword));
        Run("D.SetActiveTier(1)");
        Assert.Equal((false, true), (ShaderGlobals.IsKeywordEnabled(GraphicsTiers.Tier1Keyword), ShaderGlobals.IsKeywordEnabled(GraphicsTiers.Tier2Keyword)));
        Run("D.SetActiveTier(2)");
        // The top tier has no keyword of its own, so the test looks for any keyword left with the
        // tier prefix instead of for a third name.
        Assert.DoesNotContain(ShaderGlobals.EnabledKeywords, k => k.StartsWith("GORSEL_HARDWARE_TIER", StringComparison.Ordinal));
        Assert.ThrowsAny<Exception>(() => Run("D.SetActiveTier(3)"));
    }

    [Theory]
    [InlineData("ARGB32", RenderTextureFormat.ARGB32)]
    [InlineData("ARGBHalf", RenderTextureFormat.ARGBHalf)]
    [InlineData("RGB111110Float", RenderTextureFormat.RGB111110Float)]
    [InlineData("argb32", RenderTextureFormat.ARGBHalf)]
    [InlineData("ARGBHalf ", RenderTextureFormat.ARGBHalf)]
    [InlineData("", RenderTextureFormat.ARGBHalf)]
    public void TheHdrFormatByItsExactNameIsWhatTheStacksTexturesAreMadeIn(string name, RenderTextureFormat expected)
    {
        // The first call fixes the format in force. A name in the wrong case or with a trailing
        // space must then leave ARGBHalf, while an exact name replaces it.
        Run($"D.SetHdrRenderTexture('ARGBHalf'); D.SetHdrRenderTexture('{name}')");
        using var factory = new RenderTextureFactory();
        var source = new RenderTexture(16, 16, 0, "source");
        Assert.Equal(expected, factory.Get(source).Format);
    }

    [Fact]
    public void TheAntiAliasingLevelIsTheSampleCountOfCamerasThatAllowIt()
    {
        var main = new SceneObject("main").AddComponent<Camera>();
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.AllowMsaa = false;
        Assert.Equal((1, 1), (main.MsaaSampleCount, ui.MsaaSampleCount));
        Run("D.SetQualitySettingAntiAliasing(4)");
        Assert.Equal((4, 1), (main.MsaaSampleCount, ui.MsaaSampleCount));
        // A refused count must also leave the setting as it was, so the 4 set before is read again
        // afterwards.
        Assert.ThrowsAny<Exception>(() => Run("D.SetQualitySettingAntiAliasing(3)"));
        Assert.Equal(4, QualitySettings.AntiAliasing);
    }

    [Fact]
    public void StopAutoRotateStopsEveryTurningObjectWhereItIs()
    {
        var turning = new SceneObject("pedestal");
        var rotation = turning.AddComponent<AutoRotate>();
        rotation.Speed = 90f;
        rotation.StartRotate();
        Host.RunFrames(5);
        Quaternion moved = turning.Transform.Rotation;
        Assert.NotEqual(Quaternion.Identity, moved);

        // Stopping must neither turn the object further nor put it back to its starting rotation,
        // so the rotation read before the call is compared after five more frames.
        Run("D.StopAutoRotate()");
        Host.RunFrames(5);
        Assert.Equal(moved, turning.Transform.Rotation);
        Assert.False(rotation.Enabled);
    }
}
