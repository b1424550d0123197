/*
 * Drives a VideoPlayer through opening, preparing, playing and failing, with generated clips and a
 * host whose clock moves only when a frame is run. OpenPrepared must succeed before playback is
 * measured, and Step then waits for the decoder ahead of each host frame, so counts of steps
 * translate into exact video times. Failure tests announce the expected log line first and then
 * compare the player's Error. The last tests check location rules, decoder arguments and probe
 * parsing, partly without a player.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Video;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Video;

public sealed class VideoPlayerTests : EngineTestBase
{
    /// <summary>
    /// An upper bound for waits on real decoder processes; a wait ends as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);
    private readonly VideoPlayer _player;

    public VideoPlayerTests() => _player = new SceneObject("Video").AddComponent<VideoPlayer>();

    private void OpenPrepared(string path)
    {
        Assert.True(_player.Open("file:" + path), _player.Error);
        Assert.True(_player.WaitUntilPrepared(s_wait), _player.Error ?? "timed out");
    }

    /// <summary>Steps one frame after the next frame is decoded, so the manual clock never outruns the decoder.</summary>
    private void Step()
    {
        _player.WaitForDecodedFrame(s_wait);
        Host.RunFrame();
    }

    [Fact]
    public void TheFirstFrameOfATestPatternReadsBackRedOverBlue()
    {
        OpenPrepared(VideoClips.RedOverBlue());

        Assert.Equal((32, 32), (_player.Width, _player.Height));
        // At 10 frames a second on a 60 Hz clock one video frame lasts 6 host frames, which the
        // step counts in the tests below build on.
        Assert.Equal(10.0, _player.Metadata.FrameRate, 3);
        // Preparation alone already shows the first frame, so FrameCount starts at 1 before Play
        // is called.
        Assert.Equal(1, _player.FrameCount);
        Texture2D frame = _player.Texture!;
        Assert.Equal(TextureFormat.RGBA32, frame.Format);
        AssertNear(new Color32Bytes(255, 0, 0), frame, 16, 4);
        AssertNear(new Color32Bytes(0, 0, 255), frame, 16, 28);
    }

    [Fact]
    public void FramesFollowTheClockAtTheVideosRateAndTheEndIsReported()
    {
        OpenPrepared(VideoClips.RedOverBlue());
        _player.Play();
        var framesAt = new List<(long Frames, int Step)>();
        // Ten frames need about 60 steps; the limit of 90 only keeps a player that never finishes
        // from hanging the test.
        for (int i = 1; i <= 90 && !_player.IsFinished; i++)
        {
            Step();
            if (framesAt.Count == 0 || framesAt[^1].Frames != _player.FrameCount)
                framesAt.Add((_player.FrameCount, i));
        }

        // 10 frames a second on a 60 Hz clock: a new frame every 6 steps, the last one shown for its 0.1 s.
        Assert.Equal(10, _player.FrameCount);
        // The first entry is the frame shown by preparation, recorded at step 1, so it is skipped.
        // The nine others must each arrive 6 steps apart.
        Assert.Equal([6, 12, 18, 24, 30, 36, 42, 48, 54], framesAt.Skip(1).Select(f => f.Step).ToArray());
        Assert.True(_player.IsFinished);
        Assert.False(_player.IsPlaying);
        Assert.Null(_player.Error);
    }

    /// <summary>
    /// A jump of 0.35 s at 10 frames a second makes index 3 due, so indices 1 and 2 are dropped. A
    /// jump of 0.1 s makes index 1 due and drops none.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 3, 2)]
    [InlineData(0.1f, 1, 0)]
    public void FramesAlreadyLateAreDroppedAndAGameFrameShowsAtMostOneNewFrame(float step, long shown, long dropped)
    {
        OpenPrepared(VideoClips.RedOverBlue(3));
        _player.Play();
        Host.RunFrame();
        // Five decoded frames cover indices 0 to 4, so the frame due after the longer jump is
        // ready and the result does not depend on decoder speed.
        Assert.True(SpinWait.SpinUntil(() => _player.DecodedFrames >= 5, s_wait), "the reader did not fill its frames");
        int version = _player.Texture!.PixelVersion;

        _player.Advance(step);

        Assert.Equal(shown, _player.ShownFrameIndex);
        Assert.Equal(_player.DueFrameIndex, _player.ShownFrameIndex);
        // One more pixel version means the texture was written once, although several frames had
        // fallen due.
        Assert.Equal(version + 1, _player.Texture.PixelVersion);
        Assert.Equal(dropped, _player.DroppedFrames);
        AssertNear(new Color32Bytes(255, 0, 0), _player.Texture, 16, 4);
    }

    [Fact]
    public void PauseHoldsThePictureAndSpeedScalesTheClock()
    {
        OpenPrepared(VideoClips.RedOverBlue());
        _player.Play();
        _player.Pause();
        for (int i = 0; i < 20; i++)
            Host.RunFrame();
        Assert.Equal(1, _player.FrameCount);
        Assert.True(_player.IsPaused);

        _player.PlaybackSpeed = 2f;
        _player.Play();
        // Three steps at double speed advance the video by 3 / 60 * 2 = 0.1 s, exactly one frame.
        // Had the 20 paused frames counted, the total would be higher.
        for (int i = 0; i < 3; i++)
            Step();
        Assert.Equal(2, _player.FrameCount);
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothingPerFrame()
    {
        OpenPrepared(VideoClips.RedOverBlue(3));
        _player.Play();
        // Twelve steps show two new frames first, so one-time allocations of the playback path
        // fall outside the measured span.
        for (int i = 0; i < 12; i++)
            Step();
        long start = AllocationCount.Start();
        for (int i = 0; i < 60; i++)
            Step();
        long allocated = AllocationCount.Since(start);

        // Guards against an empty measurement: zero allocations mean something only if frames
        // really were shown.
        Assert.True(_player.FrameCount >= 10, $"{_player.FrameCount} frames");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ADisabledPlayerHoldsAndGoesOnWhenEnabledAgain()
    {
        OpenPrepared(VideoClips.RedOverBlue());
        _player.Play();
        // Seven steps make about 0.117 s, just past the second frame. The 30 frames run while
        // inactive would be worth five more if the clock went on.
        for (int i = 0; i < 7; i++)
            Step();
        long shown = _player.FrameCount;
        _player.SceneObject.SetActive(false);
        Host.RunFrames(30);
        Assert.Equal(shown, _player.FrameCount);

        _player.SceneObject.SetActive(true);
        Assert.True(_player.IsPlaying);
        for (int i = 0; i < 7; i++)
            Step();
        Assert.True(_player.FrameCount > shown);
    }

    [Fact]
    public void ALoopingVideoStartsOverInsteadOfFinishing()
    {
        OpenPrepared(VideoClips.RedOverBlue());
        _player.IsLooping = true;
        _player.Play();
        // Eighty steps are about 1.33 s, while the clip's ten frames last 1 s, so a count above 12
        // can only come from a second pass.
        for (int i = 0; i < 80; i++)
            Step();

        Assert.False(_player.IsFinished);
        Assert.True(_player.IsPlaying);
        Assert.True(_player.FrameCount > 12, $"{_player.FrameCount} frames");
    }

    [Fact]
    public void ACutFileIsAFailureNotAnEarlyEnd()
    {
        string cut = VideoClips.Cut(VideoClips.RedOverBlue(3));
        ExpectLog("VIDEO: '" + cut + "' failed: the stream ended after");
        // The cut file still passes the probe, so preparation succeeds and the failure shows only
        // once playback reaches the missing part.
        OpenPrepared(cut);
        string? error = null;
        // Copies Error at the moment of the event, so the later comparison shows that the text was
        // already set when handlers ran.
        _player.ErrorReceived += p => error = p.Error;
        _player.Play();
        for (int i = 0; i < 400 && _player.Error is null && !_player.IsFinished; i++)
            Step();

        Assert.False(_player.IsFinished);
        Assert.StartsWith("the stream ended after", _player.Error);
        Assert.Equal(_player.Error, error);
        Assert.Equal(-1, _player.DecoderProcessId);
    }

    [Fact]
    public void AFileThatIsNoVideoFailsItsPreparation()
    {
        string path = Path.Combine(DataDirectory, "not-a-video.webm");
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllText(path, "hello");
        ExpectLog("VIDEO: '" + path + "' failed: the probe failed");

        // Open accepts the location because the file exists; its content is judged only by the
        // probe, so the failure surfaces in the wait.
        Assert.True(_player.Open("file:" + path));
        Assert.False(_player.WaitUntilPrepared(s_wait));
        Assert.StartsWith("the probe failed", _player.Error);
    }

    /// <summary>
    /// Pairs each location with a fragment of the Error it must give. A relative or unnormalised
    /// file path, a missing file, a foreign scheme, an option-like text, a space in a URL and a
    /// line break are all covered.
    /// </summary>
    public static TheoryData<string, string> RefusedLocations => new()
    {
        { "", "no location given" },
        { "clips/intro.webm", "is neither" },
        { "file:clips/intro.webm", "full, normalised path" },
        { "file:/tmp/../etc/passwd", "full, normalised path" },
        { "file:/no/such/video.webm", "does not exist" },
        { "ftp://example.com/a.webm", "is neither" },
        { "concat:/a.webm|/b.webm", "is neither" },
        { "-i /etc/passwd", "is neither" },
        { "http://example.com/a b.webm", "is neither" },
        { "file:/tmp/a.webm\n-f", "control characters" },
    };

    [Theory]
    [MemberData(nameof(RefusedLocations))]
    public void LocationsOtherThanFullFilePathsOrWebUrlsAreRefused(string url, string reason)
    {
        ExpectLog("VIDEO:");
        Assert.False(_player.Open(url));
        Assert.Contains(reason, _player.Error);
        Assert.Equal(-1, _player.DecoderProcessId);
    }

    [Fact]
    public void WebUrlsPassWithOnlyTheirOwnProtocols()
    {
        // An https location needs VideoSource.CaFile to be set, since TryCreate refuses it when
        // that is null; this test relies on the value already in place.
        Assert.True(VideoSource.TryCreate("https://cdn.example.com/v/a.webm?x=1", out VideoSource? source, out _));
        Assert.Equal("https://cdn.example.com/v/a.webm?x=1", source!.Input);
        Assert.Equal("https,tls,tcp,crypto", source.Protocols);
        var args = source.VideoStart().ArgumentList;
        // Each option's value is the argument right after its flag, hence the index plus one.
        Assert.Equal("https,tls,tcp,crypto", args[args.IndexOf("-protocol_whitelist") + 1]);
        Assert.Equal(source.Input, args[args.IndexOf("-i") + 1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoppingOrDestroyingEndsTheDecodingProcess(bool destroy)
    {
        OpenPrepared(VideoClips.RedOverBlue(3));
        _player.Play();
        Step();
        // The id is taken while the decoder runs, because the player answers -1 once it has
        // stopped.
        int pid = _player.DecoderProcessId;
        Assert.True(pid > 0);

        if (destroy)
            EngineObject.DestroyImmediate(_player.SceneObject);
        else
            _player.Stop();

        Assert.False(VideoClips.IsRunning(pid), $"process {pid} is still running");
        Assert.Equal(-1, destroy ? -1 : _player.DecoderProcessId);
    }

    [Fact]
    public void TheSoundIsDecodedBeforeThePlayerCanPlay()
    {
        OpenPrepared(VideoClips.WithSound(32, 32));
        Assert.True(_player.Metadata.HasAudio);
        Assert.True(_player.CanPlay);
        _player.Play();
        Step();
        Assert.True(_player.IsPlaying);
    }

    /// <summary>
    /// The average rate wins when usable (30000/1001 gives 29.97), and 0/0 falls back to
    /// r_frame_rate. Later video streams are ignored and a duration of N/A is tolerated. Text
    /// without a video stream, with a width of 8192 or without any usable rate is refused, leaving
    /// zeros in the result.
    /// </summary>
    [Theory]
    [InlineData("codec_type=video\nwidth=1920\nheight=2160\nr_frame_rate=30/1\navg_frame_rate=30000/1001\nduration=5.0\n", 1920, 2160, 29.97, true)]
    [InlineData("codec_type=audio\ncodec_type=video\nwidth=64\nheight=32\navg_frame_rate=0/0\nr_frame_rate=25/1\nduration=N/A\n", 64, 32, 25, true)]
    [InlineData("codec_type=video\nwidth=64\nheight=32\navg_frame_rate=10/1\ncodec_type=video\nwidth=8\nheight=8\n", 64, 32, 10, true)]
    [InlineData("codec_type=audio\nduration=3\n", 0, 0, 0, false)]
    [InlineData("codec_type=video\nwidth=8192\nheight=32\navg_frame_rate=10/1\n", 0, 0, 0, false)]
    [InlineData("codec_type=video\nwidth=64\nheight=32\navg_frame_rate=0/0\nr_frame_rate=0/0\n", 0, 0, 0, false)]
    public void ProbeOutputIsReadForTheFirstVideoStream(string text, int width, int height, double rate, bool ok)
    {
        Assert.Equal(ok, VideoProbe.TryParse(text, out VideoInfo info, out _));
        Assert.Equal((width, height), (info.Width, info.Height));
        Assert.Equal(rate, info.FrameRate, 2);
    }

    private readonly record struct Color32Bytes(byte R, byte G, byte B);

    /// <summary>
    /// Compares with a tolerance of 24 per channel, since decoded colours are not exact: (240, 10,
    /// 5) passes for pure red, while (230, 0, 0) is 25 off and fails.
    /// </summary>
    private static void AssertNear(Color32Bytes want, Texture2D t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        var got = (R: (int)MathF.Round(c.R * 255), G: (int)MathF.Round(c.G * 255), B: (int)MathF.Round(c.B * 255));
        Assert.True(Math.Abs(got.R - want.R) <= 24 && Math.Abs(got.G - want.G) <= 24 && Math.Abs(got.B - want.B) <= 24,
            $"pixel ({x}, {y}) is {got}, expected about {want}");
    }
}
