/*
 * Checks how the static configuration takes its values from stored preferences, the build kind and
 * direct setters. Tests store a preference or set the debug flag first and then call Initialize,
 * because that call is what copies them into GameConfig. Switches work differently: they are
 * looked up on each query, with a default supplied by the caller.
 */
using Framework;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests;

public sealed class GameConfigTests : AppTestBase
{
    [Fact]
    public void WithNoStoredPreferencesBundlesAreOnAndSpeedModeOff()
    {
        GameConfig.Initialize();
        Assert.True(GameConfig.IsLoadFromBundle);
        Assert.False(GameConfig.IsSpeedMode);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyStoredOneMeansLoadFromBundle(int stored, bool expected)
    {
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, stored);
        GameConfig.Initialize();
        Assert.Equal(expected, GameConfig.IsLoadFromBundle);
    }

    [Fact]
    public void StoredValueIsReadOnceAtStartButSetABConfigActsAtOnce()
    {
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        // Written after Initialize, so the cached false must survive; only SetABConfig changes the
        // running value.
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 1);
        Assert.False(GameConfig.IsLoadFromBundle);
        GameConfig.SetABConfig(true);
        Assert.True(GameConfig.IsLoadFromBundle);
        GameConfig.SetABConfig(false);
        // SetABConfig also writes the preference: the stored 1 from above has become 0.
        Assert.Equal(0, Preferences.GetInt(GameConfig.IsLoadFromBundleKey, 1));
    }

    [Theory]
    [InlineData(null, 1, true)]
    [InlineData(null, 0, false)]
    [InlineData(2, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(-3, 0, true)]
    public void SwitchIsOnForAnyNonZeroValue(int? stored, int defaultValue, bool expected)
    {
        // A null row leaves the switch unset, so the default decides; a set value wins over it, so
        // 0 with default 1 is off and -3 with default 0 is on.
        if (stored is int v)
            SwitchUtils.SetSwitch(SwitchUtils.kModifyShadowCameraFrustum, v);
        Assert.Equal(expected, SwitchUtils.IsSwitchOn(SwitchUtils.kModifyShadowCameraFrustum, defaultValue));
    }

    [Fact]
    public void BuildKindSetsLogLevelAndEveryNamedLayerExists()
    {
        Debug.isDebugBuild = true;
        GameConfig.Initialize();
        Assert.False(GameConfig.IsPublishVersion);
        Assert.Equal(1, GameConfig.CurLogLevel);
        Debug.isDebugBuild = false;
        GameConfig.Initialize();
        Assert.Equal(3, GameConfig.CurLogLevel);

        // The range check rejects a negative index as well as one past the last layer.
        foreach ((string name, _) in GameConfig.LayerTable)
            Assert.InRange(Layers.NameToLayer(name), 0, Layers.Count - 1);
        Assert.Equal(["chts", "chs", "chf", "th"], GameConfig.Languages);
        Assert.True(GameConfig.IsPlayerLayer(GameConfig.PlayerLayer));
        Assert.True(GameConfig.IsPlayerLayer(GameConfig.MainPlayerLayer));
        Assert.False(GameConfig.IsPlayerLayer(GameConfig.NPCLayer));
    }
}
