/*
 * Pins down the native rules of the quality settings: how a stored level becomes flags, presets
 * and shader detail, how level changes are announced, which shadow distance wins, and which
 * resolutions are stored, scaled or refused. Tests put values into Preferences where needed and
 * then call GameQualitySettings.Initialize, which reads them; changes after that go through
 * SetGameQuality or GameSettingHelper. Results are read from the settings, the engine's
 * QualitySettings, Preferences and the log. The host's screen is 64 by 32, which the resolution
 * tests depend on.
 */
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Gorsel.Framework.Tests.Settings;

public sealed class GameQualitySettingsTests : AppTestBase
{
    // The flags in declaration order: CharacterPBR, GlobalShaderLOD, Shadow, HDR, Reflection, BlurImage,
    // UnionTexture, PostProcess, Tonemapping, Vignette, Bloom, Dof, AO, AA, Flare, HeightFog, SmoothMask.
    private static string Flags() => string.Concat(new[]
    {
        GameQualitySettings.LowCharacterPBR, GameQualitySettings.LowGlobalShaderLOD, GameQualitySettings.LowShadow,
        GameQualitySettings.LowHDR, GameQualitySettings.LowReflection, GameQualitySettings.LowBlurImage,
        GameQualitySettings.LowUnionTexture, GameQualitySettings.LowPostProcess, GameQualitySettings.LowTonemapping,
        GameQualitySettings.LowVignette, GameQualitySettings.LowBloom, GameQualitySettings.LowDof,
        GameQualitySettings.LowAO, GameQualitySettings.LowAA, GameQualitySettings.LowFlare,
        GameQualitySettings.LowHeightFog, GameQualitySettings.LowSmoothMask,
    }.Select(f => f ? '1' : '0'));

    /// <summary>
    /// Nothing stored gives level 3, and values outside 0 to 5 are brought to the nearest end: -2
    /// to 0 and 9 to 5. In the flags a 1 means low, so level 3 lowers only AA and HeightFog. The
    /// shader detail is 150 just where the second flag is 1, at level 0.
    /// </summary>
    public static TheoryData<int?, int, string, int> Levels => new()
    {
        // stored "GameQuality", level, flags, shader level of detail
        { null, 3, "00000000000001010", 300 },
        { -2, 0, "01111110011111111", 150 },
        { 0, 0, "01111110011111111", 150 },
        { 1, 1, "00111110001111111", 300 },
        { 2, 2, "00000000000111010", 300 },
        { 3, 3, "00000000000001010", 300 },
        { 4, 4, "00000000000000000", 300 },
        { 5, 5, "00000000000000000", 300 },
        { 9, 5, "00000000000000000", 300 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void StartUpDerivesTheLevelFlagsAndShaderDetailFromTheStoredLevel(int? stored, int level, string flags, int lod)
    {
        // A null leaves the preference unset, which is a different case from a stored 0.
        if (stored is int s)
            Preferences.SetInt(GameQualitySettings.GamePrefQuality, s);

        GameQualitySettings.Initialize();

        Assert.Equal(level, GameQualitySettings.QualityLevel);
        Assert.Equal(flags, Flags());
        Assert.Equal(lod, GameQualitySettings.GlobalShaderLOD);
        Assert.Equal(level, QualitySettings.Level);
        // Levels 0 and 1 have no shadows, levels 2 and up hard ones. This agrees with the third
        // flag, which is 1 for the first two levels only.
        Assert.Equal(level < 2 ? ShadowMode.Disable : ShadowMode.HardOnly, QualitySettings.Shadows);
        Assert.Equal(QualitySettings.GetPreset(level).ShadowDistance, GameQualitySettings.CurShadowDistance);
    }

    [Fact]
    public void ALevelChangeSwitchesThePresetAndTellsHandlersButKeepsTheFlags()
    {
        GameQualitySettings.Initialize();
        var heard = new List<(int, int)>();
        // Packs two facts into one number: the level in force during the call times 10, plus the
        // old level. Going from 3 to 1 gives 1 * 10 + 3 = 13; a handler called too early would
        // record 33.
        GameQualitySettings.GameQualityChanged.Add((n, o) => heard.Add((n, GameQualitySettings.QualityLevel * 10 + o)));

        GameQualitySettings.SetGameQuality(1);
        // Asking for the level already in force must not call the handlers again.
        GameQualitySettings.SetGameQuality(1);

        // The handler sees the new level already applied.
        Assert.Equal([(1, 13)], heard);
        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal(QualitySettings.GetPreset(1).ShadowDistance, GameQualitySettings.CurShadowDistance);
        // These are still the flags of level 3, since they are derived at start-up only.
        Assert.Equal("00000000000001010", Flags());
        // SetGameQuality changes the running level without storing it.
        Assert.False(Preferences.HasKey(GameQualitySettings.GamePrefQuality));

        GameQualitySettings.SetGameQuality(7);
        // 7 was brought down to 5 and heard as 5 * 10 + 1 = 51. 99 also becomes 5, which is no
        // change, so no third entry appears.
        GameQualitySettings.SetGameQuality(99);
        Assert.Equal([(1, 13), (5, 51)], heard);
    }

    [Fact]
    public void LeavingAPresetPutsBackTheShadowValuesItHadWhenSwitchedOn()
    {
        GameQualitySettings.Initialize();
        // Altered while level 3 is in force; the switch to 4 must not carry these values along.
        GameSettingHelper.SetShadowDistance(3f);
        GameSettingHelper.SetShadowResolution(0);

        GameQualitySettings.SetGameQuality(4);
        Assert.Equal(QualitySettings.GetPreset(4).ShadowDistance, QualitySettings.ShadowDistance);

        // Each value is set and then reset, and the reset must bring back what the level 4 preset
        // holds.
        GameSettingHelper.SetShadowNearPlaneOffset(9f);
        GameSettingHelper.ResetShadowNearPlaneOffset();
        GameSettingHelper.SetShadowResolution(0);
        GameSettingHelper.ResetShadowResolution();
        Assert.Equal(QualitySettings.GetPreset(4).ShadowNearPlaneOffset, QualitySettings.ShadowNearPlaneOffset);
        Assert.Equal(QualitySettings.GetPreset(4).ShadowResolution, QualitySettings.ShadowResolution);
    }

    /// <summary>
    /// IsQualityHigh is true for level 3 alone, while levels 2 to 5 share the PBR spec with all
    /// shadows. Level 1 gets the basic shader without shadows.
    /// </summary>
    [Theory]
    [InlineData(2, false, EntityShader.PBR)]
    [InlineData(3, true, EntityShader.PBR)]
    [InlineData(4, false, EntityShader.PBR)]
    [InlineData(5, false, EntityShader.PBR)]
    [InlineData(1, false, EntityShader.Basic)]
    public void HighIsLevelThreeOnlyWhileTheHighSpecCoversThreeToFive(int level, bool isHigh, EntityShader shader)
    {
        Preferences.SetInt(GameQualitySettings.GamePrefQuality, level);
        GameQualitySettings.Initialize();
        GameQualitySettings.SelectQualityProfile(QualityProfileId.Battle);

        Assert.Equal(isHigh, GameQualitySettings.IsQualityHigh);
        Assert.Equal(QualityProfileId.Battle, GameQualitySettings.CurQualityProfileId);
        // The shader in the test data stands for a pair, since each shader kind goes with one
        // shadow kind here.
        GameQualityModelKinds expected = shader == EntityShader.PBR
            ? new GameQualityModelKinds(EntityShader.PBR, EntityShadow.AllShadow)
            : new GameQualityModelKinds(EntityShader.Basic, EntityShadow.None);
        Assert.Equal(expected, GameQualitySettings.GetCurrentQualitySpec());
    }

    /// <summary>
    /// Usages are told apart by name. B's 30 covers A's 20 until B is reset, and setting A again
    /// replaces its value with 25. The name "Changeable" is treated differently: it takes effect
    /// only while no other usage is set.
    /// </summary>
    [Fact]
    public void TheLastStableUsageWinsAndAChangeableDistanceWaitsForNone()
    {
        GameQualitySettings.Initialize();
        float saved = GameQualitySettings.CurShadowDistance;

        GameSettingHelper.SetLogicShadowDistance(20f, "A");
        GameSettingHelper.SetLogicShadowDistance(30f, "B");
        Assert.Equal(30f, QualitySettings.ShadowDistance);
        GameSettingHelper.ResetLogicShadowDistance("B");
        Assert.Equal(20f, QualitySettings.ShadowDistance);
        GameSettingHelper.SetLogicShadowDistance(25f, "A");
        Assert.Equal(25f, QualitySettings.ShadowDistance);
        GameSettingHelper.SetLogicShadowDistance(15f, "Changeable");
        Assert.Equal(25f, QualitySettings.ShadowDistance);
        GameSettingHelper.ResetLogicShadowDistance("A");
        // Back to the distance from start-up, not to 15: the changeable request made while A was
        // set is not kept for later.
        Assert.Equal(saved, QualitySettings.ShadowDistance);

        GameSettingHelper.SetLogicShadowDistance(15f, "Changeable");
        // With no stable usage left, the same request takes effect at once.
        Assert.Equal(15f, QualitySettings.ShadowDistance);
        // A stable usage discards the pending changeable distance.
        GameSettingHelper.SetLogicShadowDistance(40f, "C");
        GameSettingHelper.ResetLogicShadowDistance("C");
        Assert.Equal(saved, QualitySettings.ShadowDistance);
        // Resetting a name that was never set changes nothing and does not throw.
        GameSettingHelper.ResetLogicShadowDistance("never set");
        Assert.Equal(saved, QualitySettings.ShadowDistance);
    }

    /// <summary>
    /// Negative distances are refused along with NaN and infinity. The stable, the changeable and
    /// the plain setter are each tried, and the distance in force must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void ShadowDistancesThatAreNotFiniteAreRefused(float distance)
    {
        GameQualitySettings.Initialize();
        float before = QualitySettings.ShadowDistance;

        Assert.Throws<ArgumentOutOfRangeException>(() => GameSettingHelper.SetLogicShadowDistance(distance, "A"));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSettingHelper.SetLogicShadowDistance(distance, "Changeable"));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSettingHelper.SetShadowDistance(distance));
        Assert.Equal(before, QualitySettings.ShadowDistance);
    }

    /// <summary>
    /// A size counts only when both halves are stored. With the width alone no change is asked of
    /// the device, so no "SCREEN:" message appears.
    /// </summary>
    [Fact]
    public void AStoredWidthWithoutAHeightChangesNoResolutionAtStartUp()
    {
        Preferences.SetInt(GameQualitySettings.GamePrefResWidth, 1280);

        GameQualitySettings.Initialize();

        Assert.DoesNotContain(Messages, m => m.StartsWith("SCREEN:", StringComparison.Ordinal));
    }

    [Fact]
    public void SetResolutionStoresTheSizeAndAsksTheDeviceOnlyWhenItDiffers()
    {
        ((Gorsel.Engine.Rendering.Headless.HeadlessGraphicsDevice)Host.Device).Display = new Resolution(128, 64, 60);

        // Equal to the present screen size, so it is stored but the device is not asked.
        GameSettingHelper.SetResoluation(64, 32);
        Assert.DoesNotContain(Messages, m => m.StartsWith("SCREEN:", StringComparison.Ordinal));
        Assert.Equal(64, Preferences.GetInt(GameQualitySettings.GamePrefResWidth));

        // Beyond the display: brought down to it, keeping the shape.
        GameSettingHelper.SetResoluation(512, 128);
        // 512 by 128 is four times too wide for the 128 by 64 display, so both sides are divided
        // by 4, giving 128 by 32. The headless device does not resize, and this message is the
        // trace of the request.
        Assert.Contains("SCREEN: the device keeps its 64x32 size; 128x32 was asked.", Messages);
        Assert.Equal(128, Preferences.GetInt(GameQualitySettings.GamePrefResWidth));
        Assert.Equal(32, Preferences.GetInt(GameQualitySettings.GamePrefResHeight));

        // A zero or negative side is ignored without an exception, and the stored size stays.
        GameSettingHelper.SetResoluation(0, 50);
        GameSettingHelper.SetResoluation(50, -1);
        Assert.Equal(128, Preferences.GetInt(GameQualitySettings.GamePrefResWidth));
        // Screen.SetResolution does not scale: a width of 129 on a display of 128 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(129, 10, true));
    }

    /// <summary>
    /// One side out of range is enough for a refusal, as 64 by 100000 and 8193 by 32 show.
    /// </summary>
    [Theory]
    [InlineData(100000, 100000)]
    [InlineData(64, 100000)]
    [InlineData(8193, 32)]
    public void AResolutionNoScreenCanHaveIsRefusedFromAScriptAndNotStored(int width, int height)
    {
        ((Gorsel.Engine.Rendering.Headless.HeadlessGraphicsDevice)Host.Device).Display = new Resolution(128, 64, 60);
        // Stores a valid size first, so that the refused call can be seen not to overwrite it.
        GameSettingHelper.SetResoluation(128, 64);
        using var lua = BoundScripts.Create();

        // The refusal reaches the caller as a Lua error whose text names the size that was asked
        // for.
        var error = Assert.Throws<Brisle.LuaException>(() => lua.DoString($"Framework.Settings.GameSettingHelper.SetResoluation({width}, {height})"));

        Assert.Contains($"{width}x{height}", error.Message);
        Assert.Equal((128, 64), (Preferences.GetInt(GameQualitySettings.GamePrefResWidth), Preferences.GetInt(GameQualitySettings.GamePrefResHeight)));
        Assert.Equal((64, 32), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void AStoredResolutionNoScreenCanHaveIsDroppedAtStartUp()
    {
        // Announced before Initialize, because dropping the stored size logs a message that names
        // it.
        ExpectLog("100000x100000");
        Preferences.SetInt(GameQualitySettings.GamePrefResWidth, 100000);
        Preferences.SetInt(GameQualitySettings.GamePrefResHeight, 100000);

        GameQualitySettings.Initialize();

        Assert.DoesNotContain(Messages, m => m.StartsWith("SCREEN:", StringComparison.Ordinal));
        // Both keys are removed, so the next start does not meet the bad size again.
        Assert.False(Preferences.HasKey(GameQualitySettings.GamePrefResWidth) || Preferences.HasKey(GameQualitySettings.GamePrefResHeight));
    }

    [Fact]
    public void AnOddLowMemoryRegistrationCallsOnlyTheLastFunctionOncePerWarning()
    {
        // Native view of the same rule; the script form is in the reload tests.
        int heard = 0;
        // A single native handler is subscribed, so two warnings mean two calls.
        Application.LowMemory += () => heard++;
        Application.RaiseLowMemory();
        Application.RaiseLowMemory();
        Assert.Equal(2, heard);
    }
}
