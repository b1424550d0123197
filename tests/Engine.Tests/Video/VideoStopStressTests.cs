using Gorsel.Engine.Scene;
using Gorsel.Engine.Video;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Video;

/// <summary>
/// Starting and stopping players at random frame offsets, as a panel with a video opened and closed in a loop
/// does. The decoder's threads race the stop (a short clip ends its reading within a few milliseconds, so the
/// reader is often waiting for its process to exit just as the main thread ends it); none of them may throw,
/// log, or leave a process behind.
/// </summary>
public sealed class VideoStopStressTests : EngineTestBase
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    // Big enough that the reader is often inside a read of the pipe when the stop comes, short enough to end
    // its reading within a round now and then.
    private static string BusyClip() => VideoClips.Make("busy-640x360.webm",
        "-f", "lavfi", "-i", "testsrc2=s=640x360:r=30:d=1", "-c:v", "libvpx", "-b:v", "2M", "-deadline", "realtime", "-f", "webm");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartAndStopAtRandomFrameOffsetsNeverThrowsNorLeavesAProcess(bool withSound)
    {
        string clip = withSound ? VideoClips.WithSound(32, 32) : BusyClip();
        var random = new Random(withSound ? 46 : 64);
        var crashes = new List<Exception>();
        UnhandledExceptionEventHandler onCrash = (_, e) =>
        {
            lock (crashes)
                crashes.Add((Exception)e.ExceptionObject);
        };
        AppDomain.CurrentDomain.UnhandledException += onCrash;
        var pids = new List<int>();
        try
        {
            for (int round = 0; round < 60; round++)
            {
                var player = new SceneObject("Video " + round).AddComponent<VideoPlayer>();
                Assert.True(player.Open("file:" + clip), player.Error);
                player.Play();
                // Sometimes before the probe answers, sometimes while the reader waits for the exit.
                if (random.Next(3) > 0)
                    player.WaitUntilPrepared(s_wait);
                int frames = random.Next(0, 8);
                for (int i = 0; i < frames; i++)
                {
                    if (random.Next(2) == 0)
                        player.WaitForDecodedFrame(TimeSpan.FromMilliseconds(random.Next(0, 30)));
                    Host.RunFrame();
                }
                if (player.DecoderProcessId > 0)
                    pids.Add(player.DecoderProcessId);
                if (random.Next(2) == 0)
                    player.Stop();
                EngineObject.DestroyImmediate(player.SceneObject);
            }
            // A thread that threw after the stop would have done so by now.
            Thread.Sleep(200);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onCrash;
        }

        Assert.Empty(crashes);
        Assert.DoesNotContain(pids, VideoClips.IsRunning);
    }
}
