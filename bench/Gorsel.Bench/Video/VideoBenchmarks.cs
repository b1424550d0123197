using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Gorsel.Bench.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Video;

namespace Gorsel.Bench.Video;

/// <summary>
/// Video at 1080p: decoding a 5 s, 25 frames a second VP8 clip (made by ffmpeg in the set-up) through the player,
/// every frame copied into its texture, as fast as the decoder delivers (goal: at least 2× real time, that is at
/// most 2.5 s); and the per-frame upload of a changed 1920 × 1080 texture to a renderer (goal: 0 B), beside an
/// unchanged texture's draw-time look-up.
/// </summary>
[MemoryDiagnoser]
public class VideoBenchmarks
{
    private const int Seconds = 5;
    private string _clip = "";
    private Texture2D? _frame;
    private readonly CountingRenderer _renderer = new();

    [GlobalSetup]
    public void SetUp()
    {
        _clip = Path.Combine(Path.GetTempPath(), "gorsel-bench-1080p.webm");
        if (!File.Exists(_clip))
        {
            var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
            foreach (string a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", $"testsrc2=s=1920x1080:r=25:d={Seconds}",
                "-c:v", "libvpx", "-b:v", "4M", "-deadline", "realtime", "-cpu-used", "8", "-f", "webm", _clip + ".part" })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            File.Move(_clip + ".part", _clip, true);
        }
        _frame = new Texture2D("frame", 1920, 1080, TextureFormat.RGBA32, new byte[1920 * 1080 * 4]);
        GpuTextures.Get(_renderer, _frame);
    }

    [GlobalCleanup]
    public void CleanUp() => ResetRegistry.ResetProcess();

    [Benchmark]
    public long Decode5Seconds1080p()
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        if (!player.Open("file:" + _clip) || !player.WaitUntilPrepared(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("VIDEO: the bench clip did not open: " + player.Error);
        player.Play();
        float step = 1f / 25f;
        while (!player.IsFinished && player.Error is null)
        {
            player.WaitForDecodedFrame(TimeSpan.FromSeconds(10));
            player.Advance(step);
        }
        long frames = player.FrameCount;
        EngineObject.DestroyImmediate(player.SceneObject);
        return frames;
    }

    [Benchmark(Baseline = true)]
    public TextureHandle UnchangedTextureLookUp() => GpuTextures.Get(_renderer, _frame);

    [Benchmark]
    public TextureHandle ChangedFrameUpload1080p()
    {
        _frame!.Apply();
        return GpuTextures.Get(_renderer, _frame);
    }
}
