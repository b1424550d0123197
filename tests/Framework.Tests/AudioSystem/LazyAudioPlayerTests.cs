/*
 * Checks when a lazy audio player starts its clip and on which channel. The constructor commits a
 * test package holding one half-second clip and then starts the audio hub, so the clip exists
 * before a player asks for it. Tests build players through Player and read the outcome from the
 * hub's source for a channel, not from the player itself.
 */
using Framework.AudioSystem;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.AudioSystem;

public sealed class LazyAudioPlayerTests : IDisposable
{
    private const string Hit = "audios/sfx/hit.wav";
    private readonly ResourceTestScope _scope = new();

    public LazyAudioPlayerTests()
    {
        var package = new PackageFixture(_scope);
        AudioTestPackage.AddClip(package, Hit, 0.5f);
        package.Commit();
        AudioFactory.Init();
        // Loading synchronously lets a test check IsPlaying right after a call, without running
        // frames.
        AudioHub.LoadAudioSync = true;
        _scope.ExpectLog("audio/none.prefab");
        AudioHub.Init("audio/none.prefab");
    }

    public void Dispose() => _scope.Dispose();

    private static LazyAudioPlayer Player(AudioType type, bool enabled, int layer = 0)
    {
        var owner = new SceneObject("Sparkle") { Layer = layer };
        // Inactive before the component is added: the type, path and volume must be in place when
        // activation starts playback. With enabled false the object stays inactive.
        owner.SetActive(false);
        LazyAudioPlayer player = owner.AddComponent<LazyAudioPlayer>();
        player.OutputType = type;
        player.ClipPath = Hit;
        player.Priority = 2;
        player.Volume = 0.5f;
        if (enabled)
            owner.SetActive(true);
        return player;
    }

    [Theory]
    [InlineData(AudioType.Vocal, AudioType.Vocal)]
    [InlineData(AudioType.UISfx, AudioType.UISfx)]
    [InlineData(AudioType.Music, AudioType.SFX)]
    [InlineData(AudioType.Noise, AudioType.SFX)]
    public void EnablingPlaysThePathOnTheChannelOfItsType(AudioType output, AudioType channel)
    {
        Player(output, enabled: true);
        SoundSource source = AudioHub.GetAudioSource(channel)!;
        Assert.True(source.IsPlaying);
        Assert.Equal((Hit, 0.5f), (source.Clip!.Name, source.Volume));
    }

    [Fact]
    public void OnTheHiddenUILayerNothingPlays()
    {
        int hide = Layers.NameToLayer(LazyAudioPlayer.HideLayerName);
        // A negative index means no layer has this name yet, so the test names layer 29 itself.
        if (hide < 0)
        {
            hide = 29;
            Layers.SetName(hide, LazyAudioPlayer.HideLayerName);
        }
        Player(AudioType.SFX, enabled: true, layer: hide);
        Assert.False(AudioHub.GetAudioSource(AudioType.SFX)!.IsPlaying);
    }

    [Fact]
    public void APlayerNeverEnabledComparesAgainstLayerZero()
    {
        // The same call is silent on layer 0 and plays on layer 1, and only the layer differs
        // between the two players.
        LazyAudioPlayer onZero = Player(AudioType.SFX, enabled: false, layer: 0);
        onZero.PlayAudio();
        Assert.False(AudioHub.GetAudioSource(AudioType.SFX)!.IsPlaying);

        LazyAudioPlayer onOne = Player(AudioType.SFX, enabled: false, layer: 1);
        onOne.PlayAudio();
        Assert.True(AudioHub.GetAudioSource(AudioType.SFX)!.IsPlaying);
    }

    [Fact]
    public void SetAudioInfoChangesOnlyValuesOfZeroOrMore()
    {
        LazyAudioPlayer player = Player(AudioType.SFX, enabled: false);
        // Each call passes one negative value, which must leave its own setting alone while the
        // other changes.
        player.SetAudioInfo(-1f, 7);
        Assert.Equal((0.5f, 7), (player.Volume, player.Priority));
        player.SetAudioInfo(0.25f, -1);
        Assert.Equal((0.25f, 7), (player.Volume, player.Priority));
    }
}
