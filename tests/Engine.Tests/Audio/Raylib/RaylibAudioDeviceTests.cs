using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Raylib;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Audio.Raylib;

public sealed class RaylibAudioDeviceTests : EngineTestBase
{
    [Fact]
    public void APlayEitherSoundsOrIsReportedOnceAsSilent()
    {
        using var device = new RaylibAudioDevice();
        var clip = AudioClip.FromSamples("tone", new float[44100], 1, 44100);

        AudioVoice first = device.Play(clip);
        AudioVoice second = device.Play(clip);

        if (device.IsSilent)
        {
            // No sound card (servers, CI): said once, as a message rather than a warning.
            Assert.False(first.IsValid || second.IsValid);
            Assert.Single(Log, e => e.Type == LogType.Log && e.Message.StartsWith("AUDIO: no playback device"));
            // Raylib's own reason comes through the engine log as well.
            Assert.Contains(Log, e => e.Type == LogType.Log && e.Message.StartsWith("RAYLIB: AUDIO:"));
            Assert.DoesNotContain(Log, e => e.Type == LogType.Warning);
        }
        else
        {
            Assert.True(device.IsPlaying(first) && device.IsPlaying(second));
            Assert.NotEqual(first, second);
            device.Stop(first);
            Assert.False(device.IsPlaying(first));
            Assert.True(device.IsPlaying(second));
        }
    }

    [Fact]
    public void NothingTouchesTheSoundCardBeforeTheFirstPlay()
    {
        using var device = new RaylibAudioDevice();
        device.MasterVolume = 0.5f;
        Assert.False(device.IsSilent);
        Assert.Empty(Log);
    }
}
