/*
 * Runs UIVideoPlayer and MaterialVideoPlayer against real clips decoded by a separate process. The
 * constructor packs the clips, NewPlayer builds the object tree, and RunUntilPlaying carries a
 * player from Loading to Playing. From there the tests check what is displayed, when Ended is
 * called, and that the decoder process is gone after a stop or a destroy. Waits on the decoder are
 * bounded by s_wait, while engine frames advance only when a test steps the scope.
 */
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.Video;
using Gorsel.Framework.Tests.Resource;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIVideoPlayerTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);
    private readonly ResourceTestScope _scope = new();

    public UIVideoPlayerTests()
    {
        // The packed clip has a width to height ratio of 1920 / 2160, about 0.89, and the wide one
        // 1920 / 1080, about 1.78, so they fall on either side of 1.5. The three-second clip
        // leaves time to stop playback midway.
        var package = new PackageFixture(_scope);
        package.AddRawFile("video/short.webm", VideoClips.RedOverBlue());
        package.AddRawFile("video/long.webm", VideoClips.RedOverBlue(3));
        package.AddRawFile("video/packed.webm", VideoClips.Make("packed-1920x2160.webm",
            "-f", "lavfi", "-i", "color=c=white:s=1920x2160:r=10:d=0.3", "-c:v", "libvpx", "-b:v", "1M", "-f", "webm"));
        package.AddRawFile("video/wide.webm", VideoClips.Make("wide-1920x1080.webm",
            "-f", "lavfi", "-i", "color=c=white:s=1920x1080:r=10:d=0.3", "-c:v", "libvpx", "-b:v", "1M", "-f", "webm"));
        package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The player component is added last, so the VideoPlayer beside it and the VideoImage on the
    /// child already exist when it is created.
    /// </summary>
    private static T NewPlayer<T>(out SceneObject screen) where T : UIVideoPlayer, new()
    {
        var go = new SceneObject("VideoPlayer");
        go.AddComponent<RectTransform>();
        go.AddComponent<VideoPlayer>();
        screen = new SceneObject("Screen");
        screen.Transform.SetParent(go.Transform, false);
        screen.AddComponent<RectTransform>();
        screen.AddComponent<VideoImage>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Preparation happens outside the frame loop, so this blocks until the decoder is ready and
    /// then runs the one frame in which the player notices and switches to Playing. A failure
    /// reports the decoder's error, or a timeout when there is none.
    /// </summary>
    private void RunUntilPlaying(UIVideoPlayer player)
    {
        Assert.True(player.Player!.WaitUntilPrepared(s_wait), player.Player.Error ?? "timed out");
        _scope.RunFrame();
        Assert.Equal(UIVideoPlayer.State.Playing, player.CurState);
    }

    /// <summary>
    /// Both cases ask for "Video/" although the files were packed under "video/", so the lookup
    /// must also accept the different case. The shader is the same in both; only its AlphaPack
    /// value switches between 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("Video/packed.webm", VideoAlphaPacking.TopBottom, 1f)]
    [InlineData("Video/wide.webm", VideoAlphaPacking.None, 0f)]
    public void AVideoNarrowerThanOneAndAHalfToOneIsDrawnAlphaPacked(string path, VideoAlphaPacking packing, float alphaPack)
    {
        var player = NewPlayer<UIVideoPlayer>(out SceneObject screen);
        var display = screen.GetComponent<VideoImage>()!;
        player.PlayVideo(path, null);
        // The display stays hidden while loading, so no stale or empty picture is seen.
        Assert.False(display.Enabled);

        RunUntilPlaying(player);
        Assert.Equal(packing, player.Player!.AlphaPacking);
        Assert.Equal(alphaPack, display.Material.GetFloat("AlphaPack"));
        Assert.Equal(UIVideoPlayer.ALPHA_PACKED_SHADER, display.Material.Shader.Name);
        Assert.True(display.Enabled);
        // The texture reaches the display one frame after playback starts.
        _scope.RunFrame();
        Assert.Same(player.Player.Texture, display.Texture);
    }

    [Fact]
    public void TheEndCallbackRunsOnceWhenTheVideoFinishesAndTheDisplayIsHidden()
    {
        var player = NewPlayer<UIVideoPlayer>(out SceneObject screen);
        int ends = 0;
        player.Ended = () => ends++;
        player.PlayVideo("video/short.webm", null);
        RunUntilPlaying(player);
        // Waiting for a decoded frame before each step keeps the result independent of decoder
        // speed, and the cap of 120 steps ends the loop if the video never finishes.
        for (int i = 0; i < 120 && player.CurState == UIVideoPlayer.State.Playing; i++)
        {
            player.Player!.WaitForDecodedFrame(s_wait);
            _scope.RunFrame();
        }

        Assert.Equal(UIVideoPlayer.State.Idle, player.CurState);
        Assert.Equal(1, ends);
        Assert.False(screen.GetComponent<VideoImage>()!.Enabled);
        // Further frames in the Idle state would expose a repeated callback.
        _scope.RunFrames(10);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void StopWhileLoadingEndsTheDecodingWithoutACallback()
    {
        var player = NewPlayer<UIVideoPlayer>(out _);
        int ends = 0;
        player.Ended = () => ends++;
        player.PlayVideo("video/long.webm", null);
        Assert.True(player.Player!.WaitUntilPrepared(s_wait));
        // The id has to be read before the stop, because the player no longer reports it
        // afterwards.
        int pid = player.Player.DecoderProcessId;
        Assert.True(pid > 0);

        // No engine frame has run since PlayVideo, so the player is still Loading here even though
        // its decoder is prepared.
        player.StopVideo();
        _scope.RunFrames(5);

        Assert.Equal(UIVideoPlayer.State.Idle, player.CurState);
        Assert.Equal(0, ends);
        Assert.False(VideoClips.IsRunning(pid));
    }

    [Fact]
    public void APanelWithAPlayingVideoOpenedAndClosedTwentyTimesLeavesNoDecoderAndNeverCallsBackAfterItsClose()
    {
        // A fixed seed gives the same sequence of closing moments on each run.
        var random = new Random(46);
        var pids = new List<int>();
        int ends = 0;
        for (int round = 0; round < 20; round++)
        {
            var player = NewPlayer<UIVideoPlayer>(out _);
            player.Ended = () => ends++;
            player.PlayVideo("video/long.webm", null);
            // Closed while loading, just after it started playing, or a few frames in.
            int frames = random.Next(0, 12);
            for (int f = 0; f < frames; f++)
            {
                // Rounds of three or more frames wait here, so their later frames run with a
                // prepared video; shorter rounds may close while the decoder is still starting.
                if (f == 2)
                    player.Player!.WaitUntilPrepared(s_wait);
                _scope.RunFrame();
            }
            // A round closed very early may have no process yet, so only positive ids are
            // collected.
            if (player.Player!.DecoderProcessId > 0)
                pids.Add(player.Player.DecoderProcessId);
            // Destroying the whole object without calling StopVideo makes the component's own
            // teardown responsible for ending the decoder.
            EngineObject.DestroyImmediate(player.SceneObject);
        }
        _scope.RunFrames(5);

        Assert.DoesNotContain(pids, VideoClips.IsRunning);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void DestroyingThePlayingObjectEndsItsProcess()
    {
        var player = NewPlayer<UIVideoPlayer>(out _);
        player.PlayVideo("video/long.webm", null);
        RunUntilPlaying(player);
        int pid = player.Player!.DecoderProcessId;

        EngineObject.DestroyImmediate(player.SceneObject);

        Assert.False(VideoClips.IsRunning(pid));
    }

    /// <summary>
    /// Ended is called before PlayVideo returns, with no frame run, and no decoder is started. The
    /// second path is refused even though its target name exists in the package: the parent step
    /// alone rules it out.
    /// </summary>
    [Theory]
    [InlineData("video/missing.webm", "RESOURCE: media file 'video/missing.webm' is not in the package")]
    [InlineData("../video/short.webm", "RESOURCE: media path '../video/short.webm' is refused")]
    [InlineData("/etc/passwd", "RESOURCE: media path '/etc/passwd' is refused")]
    [InlineData("file:/etc/passwd", "RESOURCE: media path 'file:/etc/passwd' is refused")]
    [InlineData("ftp://example.com/a.webm", "RESOURCE: media path 'ftp://example.com/a.webm' is refused")]
    public void APathThatIsRefusedOrMissingCallsTheEndAtOnce(string path, string log)
    {
        _scope.ExpectLog(log);
        var player = NewPlayer<UIVideoPlayer>(out _);
        int ends = 0;
        player.Ended = () => ends++;
        player.PlayVideo(path, null);
        Assert.Equal(1, ends);
        Assert.Equal(-1, player.Player!.DecoderProcessId);
    }

    /// <summary>
    /// The state still moves to Loading, but with nothing to decode it stays there and Ended is not
    /// called.
    /// </summary>
    [Fact]
    public void WithoutAVideoPlayerOnTheObjectNothingHappens()
    {
        var go = new SceneObject("NoPlayer");
        go.AddComponent<RectTransform>();
        var player = go.AddComponent<UIVideoPlayer>();
        int ends = 0;
        player.Ended = () => ends++;
        player.PlayVideo("video/short.webm", null);
        Assert.Equal(0, ends);
        Assert.Equal(UIVideoPlayer.State.Loading, player.CurState);
    }

    [Fact]
    public void PlayOnAwakeLoopsTheStartVideoAndTheGameTimeScaleSetsTheSpeed()
    {
        var go = new SceneObject("Awake");
        // Activation triggers the automatic start, so the object is kept inactive until the path,
        // the loop flag and the time scale are set.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<VideoPlayer>();
        var screen = new SceneObject("Screen");
        screen.Transform.SetParent(go.Transform, false);
        screen.AddComponent<VideoImage>();
        var player = go.AddComponent<UIVideoPlayer>();
        player.playOnAwake = true;
        player.playLoop = true;
        player.startVideoPath = "video/short.webm";
        Time.TimeScale = 0.5f;

        go.SetActive(true);
        RunUntilPlaying(player);

        Assert.True(player.Player!.IsLooping);
        Assert.Equal(0.5f, player.Player.PlaybackSpeed);
    }

    [Fact]
    public void AMaterialPlayerFeedsItsMaterialAndShowsItsImageOnlyWhilePlaying()
    {
        var go = new SceneObject("MaterialVideo");
        go.AddComponent<RectTransform>();
        go.AddComponent<VideoPlayer>();
        // This variant has a VideoMaterialTarget child instead of a VideoImage, and the picture is
        // drawn by a separate RawImage handed over through VideoImg.
        var feed = new SceneObject("Feed");
        feed.Transform.SetParent(go.Transform, false);
        feed.AddComponent<VideoMaterialTarget>();
        var imageObject = new SceneObject("Img");
        imageObject.Transform.SetParent(go.Transform, false);
        imageObject.AddComponent<RectTransform>();
        var image = imageObject.AddComponent<RawImage>();
        var player = go.AddComponent<MaterialVideoPlayer>();
        player.VideoImg = image;

        player.PlayVideo("video/short.webm", null);
        Assert.False(image.Enabled);
        RunUntilPlaying(player);
        _scope.RunFrame();

        Assert.True(image.Enabled);
        Assert.Equal(MaterialVideoPlayer.ALPHA_PACKED_SHADER, image.Material.Shader.Name);
        Assert.Same(player.Player!.Texture, image.Material.GetTexture("_MainTex"));
        player.MirrorVideo(true);
        // Mirroring flips the image by negating its X scale, not by changing the texture.
        Assert.Equal(-1f, image.Transform.LocalScale.X);
        player.StopVideo();
        Assert.False(image.Enabled);
        Assert.Equal(-1, player.Player.DecoderProcessId);
    }
}
