/*
 * Checks that sounds started through the static AudioPlayback follow the host's frames and stop
 * with the host or the device; the constructor installs a fresh SilentAudioDevice and Dispose
 * resets the shared state after the base class has cleaned up.
 */
using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Silent;

namespace Gorsel.Engine.Tests.Audio;

public sealed class AudioPlaybackTests : EngineTestBase
{
    private readonly SilentAudioDevice _device = new();

    public AudioPlaybackTests() => AudioPlayback.SetDevice(_device);

    public override void Dispose()
    {
        base.Dispose();
        AudioPlayback.Reset();
    }

    [Fact]
    public void OneShotsEndAfterTheirLengthInHostFrames()
    {
        // 4410 mono samples at 44100 Hz last 0.1 s; at about 1/60 s a frame, 5 frames reach 0.083
        // s and 7 reach 0.117 s.
        var clip = AudioClip.FromSamples("click", new float[4410], 1, 44100);
        AudioVoice voice = AudioPlayback.PlayOneShot(clip);

        Host.RunFrames(5);
        Assert.True(AudioPlayback.Device.IsPlaying(voice));
        Host.RunFrames(2);
        Assert.False(AudioPlayback.Device.IsPlaying(voice));
    }

    [Fact]
    public void ShuttingTheHostDownStopsItsSounds()
    {
        var clip = AudioClip.FromSamples("music", new float[44100], 1, 44100);
        // A looping voice does not run out by itself, so a count of 0 must come from the shutdown.
        AudioPlayback.Device.Play(clip, loop: true);
        Host.RunFrames(1);

        Host.Dispose();

        Assert.Equal(0, _device.PlayingCount);
    }

    [Fact]
    public void ReplacingTheDeviceDisposesTheOldOne()
    {
        var clip = AudioClip.FromSamples("music", new float[44100], 1, 44100);
        AudioPlayback.Device.Play(clip, loop: true);

        AudioPlayback.SetDevice(new SilentAudioDevice());

        Assert.Equal(0, _device.PlayingCount);
    }
}
