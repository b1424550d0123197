/*
 * Tests SilentAudioDevice, which plays nothing but keeps the time, volume and state of its voices.
 * Time moves only when a test calls Update, so the results do not depend on the real clock. The
 * usual path is Play, then Update with chosen seconds, then a question to the device about the
 * returned voice. The device is new for each test, while the half-second clip is shared.
 */
using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Silent;

namespace Gorsel.Engine.Tests.Audio;

public sealed class SilentAudioDeviceTests : IDisposable
{
    private readonly SilentAudioDevice _device = new();
    /// <summary>
    /// The samples are interleaved: 44100 values in 2 channels are 22050 frames, or 0.5 s at 44100
    /// Hz.
    /// </summary>
    private static readonly AudioClip HalfSecond = AudioClip.FromSamples("beep", new float[22050 * 2], 2, 44100);

    public void Dispose() => _device.Dispose();

    [Theory]
    [InlineData(1f, 0.4f, true)]
    [InlineData(1f, 0.6f, false)]
    [InlineData(2f, 0.2f, true)]
    [InlineData(2f, 0.3f, false)]
    public void AVoiceSoundsForTheClipsLengthOverItsPitch(float pitch, float after, bool playing)
    {
        // At pitch 2 the clip lasts 0.25 s, so 0.2 s and 0.3 s fall just before and just after its
        // end.
        AudioVoice voice = _device.Play(HalfSecond, pitch: pitch);
        _device.Update(after);
        Assert.Equal(playing, _device.IsPlaying(voice));
    }

    [Fact]
    public void ALoopingVoiceSoundsUntilStopped()
    {
        AudioVoice loop = _device.Play(HalfSecond, loop: true);
        AudioVoice once = _device.Play(HalfSecond);
        _device.Update(10f);
        Assert.True(_device.IsPlaying(loop));
        Assert.False(_device.IsPlaying(once));

        _device.Stop(loop);
        // Stopping a voice that has already stopped must do nothing, so callers need not check
        // first.
        _device.Stop(loop);
        Assert.False(_device.IsPlaying(loop));
        Assert.Equal(0, _device.PlayingCount);
    }

    [Fact]
    public void PlaysAreAnnouncedAndOverlappingVoicesAreSeparate()
    {
        var played = new List<string>();
        _device.Played += clip => played.Add(clip.Name);

        AudioVoice a = _device.Play(HalfSecond);
        AudioVoice b = _device.Play(HalfSecond, volume: 0.5f);
        // Both voices play the same clip, so this shows that Stop goes by voice and not by clip.
        _device.Stop(a);

        Assert.Equal(["beep", "beep"], played);
        Assert.NotEqual(a, b);
        Assert.True(_device.IsPlaying(b));
        Assert.Equal(0.5f, _device.GetVolume(b));
    }

    [Fact]
    public void AMissingFileGivesAnInvalidVoiceAndNoPlay()
    {
        int plays = 0;
        _device.Played += _ => plays++;
        // Making the clip does not fail on a missing file; the play answers with an invalid voice
        // and raises no Played event.
        var clip = AudioClip.FromFile(Path.Combine(Path.GetTempPath(), "gorsel-no-such-sound.ogg"));

        AudioVoice voice = _device.Play(clip);

        Assert.False(voice.IsValid);
        Assert.False(_device.IsPlaying(voice));
        Assert.Equal(0, plays);
    }

    [Fact]
    public void UnloadingAClipStopsItsVoices()
    {
        var other = AudioClip.FromPcm16("other", new short[4410], 1, 44100);
        _device.Play(HalfSecond, loop: true);
        AudioVoice kept = _device.Play(other, loop: true);

        // The other clip loops too, so it can be gone afterwards only if Unload stopped too much.
        _device.Unload(HalfSecond);

        Assert.Equal(1, _device.PlayingCount);
        Assert.True(_device.IsPlaying(kept));
    }

    [Fact]
    public void VolumesAreClampedAndBadArgumentsRefused()
    {
        _device.MasterVolume = 3f;
        Assert.Equal(1f, _device.MasterVolume);
        AudioVoice voice = _device.Play(HalfSecond, volume: -1f);
        Assert.Equal(0f, _device.GetVolume(voice));

        // NaN has no nearest value in the range, so it is refused where -1 and 3 are clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => _device.Play(HalfSecond, volume: float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => _device.Play(HalfSecond, pitch: 0f));
    }

    /// <summary>
    /// In turn: too many channels, too low a rate, and 3 samples that do not divide into whole
    /// stereo frames.
    /// </summary>
    [Theory]
    [InlineData(3, 44100, 3)]
    [InlineData(2, 100, 2)]
    [InlineData(2, 44100, 3)]
    public void BadSampleClipsAreRefused(int channels, int rate, int sampleCount)
        => Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples("x", new float[sampleCount], channels, rate));

    [Fact]
    public void ClipLengthFollowsSamplesChannelsAndRate()
    {
        Assert.Equal(0.5f, HalfSecond.Length, 5);
        // A clip made from a path answers -1 here, so callers must not take Length as a duration
        // without checking it.
        Assert.Equal(-1f, AudioClip.FromFile("a.wav").Length);
    }

    [Fact]
    public void APausedVoiceKeepsItsPlaceUntilResumed()
    {
        AudioVoice voice = _device.Play(HalfSecond);
        // Leaves 0.2 s. The 10 s spent paused take nothing off, 0.15 s after the resume leaves
        // 0.05 s, and the last 0.1 s ends the voice.
        _device.Update(0.3f);
        _device.Pause(voice);
        _device.Update(10f);
        Assert.False(_device.IsPlaying(voice));
        Assert.True(_device.IsPaused(voice));

        _device.Resume(voice);
        _device.Update(0.15f);
        Assert.True(_device.IsPlaying(voice));
        _device.Update(0.1f);
        Assert.False(_device.IsPlaying(voice));
    }

    [Fact]
    public void APitchChangeRescalesWhatIsLeft()
    {
        AudioVoice voice = _device.Play(HalfSecond);
        // Leaves 0.4 s at pitch 1, which becomes 0.2 s at pitch 2: after 0.19 s it still plays,
        // and 0.02 s more ends it.
        _device.Update(0.1f);
        _device.SetPitch(voice, 2f);
        _device.Update(0.19f);
        Assert.True(_device.IsPlaying(voice));
        _device.Update(0.02f);
        Assert.False(_device.IsPlaying(voice));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void PitchesThatAreNotFiniteAndPositiveAreRefused(float pitch)
    {
        AudioVoice voice = _device.Play(HalfSecond);
        Assert.Throws<ArgumentOutOfRangeException>(() => _device.SetPitch(voice, pitch));
        Assert.Throws<ArgumentOutOfRangeException>(() => _device.Play(HalfSecond, pitch: pitch));
    }
}
