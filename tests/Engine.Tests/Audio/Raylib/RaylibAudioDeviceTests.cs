/*
 * Tests RaylibAudioDevice both on machines with a sound card and on those without. Passing
 * noDevice: true forces the silent path, where Update moves the voices' time forward; the first
 * test takes whatever the machine offers and branches on IsSilent. The last test starts a separate
 * process, because text that a native library writes to the error stream does not pass through the
 * engine's log.
 */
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

        // IsSilent has a meaning only after a play has tried to open the device, so both plays
        // come before the branch.
        AudioVoice first = device.Play(clip);
        AudioVoice second = device.Play(clip);

        if (device.IsSilent)
        {
            // No sound card (servers, CI): said once, as a message rather than a warning; the plays keep their time.
            Assert.True(device.IsPlaying(first) && device.IsPlaying(second));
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
    public void WithoutASoundCardSoundsPlayForTheirLengthAndAnswerLikeHeardOnes()
    {
        using var device = new RaylibAudioDevice(noDevice: true);
        var half = AudioClip.FromSamples("half", new float[22050], 1, 44100);
        var tone = AudioClip.FromSamples("tone", new float[44100], 1, 44100);

        AudioVoice a = device.Play(half);
        // One second at pitch 2 lasts 0.5 s, the same as the half-second clip at pitch 1.
        AudioVoice b = device.Play(tone, 0.5f, 2f);
        AudioVoice loop = device.Play(half, loop: true);
        Assert.True(device.IsSilent);
        Assert.True(a.IsValid && b.IsValid && loop.IsValid);
        Assert.Equal(3, new[] { a, b, loop }.Distinct().Count());
        Assert.Single(Log, l => l.Message.StartsWith("AUDIO: no playback device", StringComparison.Ordinal));

        // Leaves 0.1 s on both one-shots; the next step of 0.2 s takes them past their end.
        device.Update(0.4f);
        device.Pause(loop);
        Assert.True(device.IsPlaying(a) && device.IsPlaying(b) && device.IsPaused(loop));
        device.Update(0.2f);
        // Half a second for the first, one second at double speed for the second; the loop waits, paused.
        Assert.False(device.IsPlaying(a) || device.IsPlaying(b));
        device.Resume(loop);
        // Ten times the clip's length, so a voice that lost its loop flag over the pause would
        // have ended.
        device.Update(5f);
        Assert.True(device.IsPlaying(loop));
        device.Stop(loop);
        Assert.False(device.IsPlaying(loop));
    }

    [Fact]
    public void NothingTouchesTheSoundCardBeforeTheFirstPlay()
    {
        using var device = new RaylibAudioDevice();
        device.MasterVolume = 0.5f;
        // False even on a machine without a sound card, since nothing has tried to open one yet.
        Assert.False(device.IsSilent);
        Assert.Empty(Log);
    }

    [Fact]
    public void WithoutASoundCardTheConsoleGetsOneLineAndNoneOfTheSoundLibrarysOwn()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        // The child runs this same test assembly, with audio-child as its argument.
        start.ArgumentList.Add(typeof(RaylibAudioDeviceTests).Assembly.Location);
        start.ArgumentList.Add("audio-child");
        start.Environment["GORSEL_DATA_DIR"] = DataDirectory;
        using var child = System.Diagnostics.Process.Start(start)!;
        // Errors are read in the background while output is read to its end; reading one after the
        // other could block both processes once the unread pipe fills up.
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000));
        Assert.Equal(0, child.ExitCode);
        string console = errors.Result;
        Assert.DoesNotContain("ALSA lib", console, StringComparison.Ordinal);
        // The child's whole output must be exactly this word, with no line end. With a working
        // sound card the count of AUDIO lines is not checked.
        if (output == "silent")
            Assert.Single(console.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("AUDIO", StringComparison.Ordinal));
    }
}
