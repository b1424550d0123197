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
            // Raylib's own reason comes in that one line.
            var line = Assert.Single(Log);
            Assert.Equal(LogType.Log, line.Type);
            Assert.StartsWith("AUDIO: no playback device", line.Message, StringComparison.Ordinal);
            Assert.Contains("RAYLIB: AUDIO:", line.Message, StringComparison.Ordinal);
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

    [Fact]
    public void WithoutASoundCardTheConsoleGetsOneLineAndNoneOfTheSoundLibrarysOwn()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(RaylibAudioDeviceTests).Assembly.Location);
        start.ArgumentList.Add("audio-child");
        start.Environment["GORSEL_DATA_DIR"] = DataDirectory;
        using var child = System.Diagnostics.Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000));
        Assert.Equal(0, child.ExitCode);
        string console = errors.Result;
        Assert.DoesNotContain("ALSA lib", console, StringComparison.Ordinal);
        if (output == "silent")
            Assert.Single(console.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("AUDIO", StringComparison.Ordinal));
    }
}
