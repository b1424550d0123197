/*
 * Tests SoundSource, the component that plays a main clip and one-shots over it, together with the
 * mixer groups that scale its volume. The constructor installs a SilentAudioDevice in the static
 * AudioPlayback and puts a source on a new scene object; Host.RunFrames then moves time forward.
 * Assertions read both the source's own state and what the device holds, so a voice left running
 * by mistake shows up. The last test covers the mixer file's own checks.
 */
using System.Text;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Silent;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Audio;

public sealed class SoundSourceTests : EngineTestBase
{
    /// <summary>
    /// 8000 samples at 8000 Hz last 1 s; Tick, with 800, lasts 0.1 s.
    /// </summary>
    private static readonly AudioClip Second = AudioClip.FromSamples("second", new float[8000], 1, 8000);
    private static readonly AudioClip Tick = AudioClip.FromSamples("tick", new float[800], 1, 8000);
    private readonly SilentAudioDevice _device = new();
    private readonly SoundSource _source;

    public SoundSourceTests()
    {
        AudioPlayback.SetDevice(_device);
        _source = new SceneObject("Speaker").AddComponent<SoundSource>();
    }

    public override void Dispose()
    {
        // The scene is torn down first, while the device is still installed; the reset then keeps
        // the device from reaching later tests.
        base.Dispose();
        AudioPlayback.Reset();
    }

    /// <summary>
    /// Music sits under Master, so a source sent to it plays at 0.5 * 0.8 = 0.4 of its own volume.
    /// </summary>
    private static AudioMixer Mixer() => AudioMixerCodec.Decode(Encoding.UTF8.GetBytes(
        """{"groups": [{"name": "Master", "volume": 0.5}, {"name": "Music", "parent": "Master", "volume": 0.8}], "exposed": [{"name": "MusicVolume", "group": "Music"}]}"""),
        "main", "main.mixer");

    [Fact]
    public void PlayStopsTheClipBeforeAndPlaysFromTheStart()
    {
        _source.Clip = Second;
        _source.Volume = 0.5f;
        _source.Play();
        // At about 60 frames a second this is half the clip. Without a restart the next 50 frames
        // would pass its end; with one they reach 0.83 s, and 15 more finish it.
        Host.RunFrames(30);
        _source.Play();

        Assert.Equal(1, _device.CountPlaying(Second));
        Host.RunFrames(50);
        Assert.True(_source.IsPlaying);
        Host.RunFrames(15);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void OneShotsMixOverTheClipAtVolumeTimesScaleAndStopWithIt()
    {
        _source.Clip = Second;
        _source.Volume = 0.5f;
        _source.Play();
        _source.PlayOneShot(Tick, 1.5f);
        // 0.5 * 4 = 2 is clamped to 1 on the device.
        _source.PlayOneShot(Tick, 4f);

        Assert.Equal(2, _device.CountPlaying(Tick));
        Assert.Equal(1f, _device.GetVolume(Tick));
        // 0.2 * 4 = 0.8: the scale is kept as given and the product is clamped, so a louder
        // one-shot still follows later volume changes.
        _source.Volume = 0.2f;
        Assert.Equal(0.8f, _device.GetVolume(Tick), 5);

        _source.Stop();
        Assert.Equal(0, _device.PlayingCount);
    }

    [Fact]
    public void PauseHoldsTheClipAndTheOneShotsUntilUnPause()
    {
        _source.Clip = Second;
        _source.Play();
        _source.PlayOneShot(Tick);
        _source.Pause();
        // 120 frames are longer than both sounds, so two voices after UnPause prove that neither
        // moved on.
        Host.RunFrames(120);

        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        _source.UnPause();
        Assert.True(_source.IsPlaying);
        Assert.Equal(2, _device.PlayingCount);
    }

    [Fact]
    public void DisablingTheSourceStopsIt()
    {
        _source.Clip = Second;
        _source.Loop = true;
        _source.Play();
        _source.Enabled = false;
        Assert.Equal(0, _device.PlayingCount);
        // Play on a disabled source starts nothing and does not throw.
        _source.Play();
        Assert.Equal(0, _device.PlayingCount);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void VolumesAreClamped(float given, float kept)
    {
        _source.Volume = given;
        Assert.Equal(kept, _source.Volume);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void PitchesThatAreNotFiniteAndPositiveAreRefused(float pitch)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.Pitch = pitch);
        // The refused value must not be stored, so the pitch is still its default.
        Assert.Equal(1f, _source.Pitch);
    }

    [Fact]
    public void AMixerGroupScalesWhatTheSourcePlaysAndParametersReachItNextFrame()
    {
        AudioMixer mixer = Mixer();
        _source.OutputAudioMixerGroup = mixer.FindGroup("Music");
        _source.Clip = Second;
        _source.Loop = true;
        _source.Play();
        Assert.Equal(0.4f, _device.GetVolume(Second), 5);

        // The parameter multiplies the group's volume and does not replace it: 0.5 * 0.8 * 0.5 =
        // 0.2, where replacing would give 0.25.
        Assert.True(mixer.SetFloat("MusicVolume", 0.5f));
        // A voice already playing takes up the new value when a frame runs.
        Host.RunFrames(1);
        Assert.Equal(0.2f, _device.GetVolume(Second), 5);

        // Master is a group but not an exposed name, so there is nothing to set.
        Assert.False(mixer.SetFloat("Master", 0f));
        Assert.True(mixer.SetFloat("MusicVolume", 3f));
        Assert.True(mixer.GetFloat("MusicVolume", out float v));
        Assert.Equal(1f, v);
    }

    [Fact]
    public void ACloneStartsSilentAndStoppingItLeavesTheOriginal()
    {
        _source.Clip = Second;
        _source.Play();
        // The original is playing when it is copied; the clone must not take over its voice, or
        // stopping the clone would silence the original.
        SoundSource clone = SceneObject.Instantiate(_source.SceneObject).GetComponent<SoundSource>()!;

        Assert.False(clone.IsPlaying);
        clone.Stop();
        Assert.True(_source.IsPlaying);
    }

    /// <summary>
    /// A parent must be listed before its children, which also rules out cycles. Messages name the
    /// file as well as the fault.
    /// </summary>
    [Theory]
    [InlineData("""{"groups": []}""", "at least one group")]
    [InlineData("""{"groups": [{"name": "A"}, {"name": "A"}]}""", "has a group 'A' already")]
    [InlineData("""{"groups": [{"name": "A", "parent": "B"}]}""", "not listed before")]
    [InlineData("""{"groups": [{"name": "A", "volume": 2}]}""", "must be 0-1")]
    [InlineData("""{"groups": [{"name": "A"}], "exposed": [{"name": "V", "group": "B"}]}""", "does not have")]
    public void BadMixersAreRefusedNamingTheFault(string json, string fragment)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioMixerCodec.Decode(Encoding.UTF8.GetBytes(json), "m", "m.mixer"));
        Assert.Contains(fragment, ex.Message);
        Assert.Contains("m.mixer", ex.Message);
    }
}
