using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Gorsel.Bench.Client;

/// <summary>
/// One frame of the sample's lobby with its 3D stage at 1280 × 720: in the window (GL, under the display the caller
/// provides) and on the software renderer of headless runs and tests, against a bare Raylib window of the same size that
/// clears and draws one text (the baseline). Each iteration is one frame, so the percentiles are those of frames.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 60)]
[Config(typeof(FramePercentiles))]
public class LobbyFrameBenchmarks
{
    private SampleLobby? _lobby;
    private BareWindow? _bare;

    [GlobalSetup(Target = nameof(BareWindowFrame))]
    public void SetUpBare() => _bare = new BareWindow(SampleLobby.Width, SampleLobby.Height);

    [GlobalSetup(Target = nameof(WindowLobbyFrame))]
    public void SetUpWindow() => _lobby = new SampleLobby(headless: false);

    [GlobalSetup(Target = nameof(HeadlessLobbyFrame))]
    public void SetUpHeadless() => _lobby = new SampleLobby(headless: true);

    [GlobalCleanup]
    public void CleanUp()
    {
        if (_lobby != null)
            Console.WriteLine("// " + _lobby.DescribeFrames());
        _lobby?.Dispose();
        _bare?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareWindowFrame() => _bare!.Frame();

    [Benchmark]
    public void WindowLobbyFrame() => _lobby!.RunFrame();

    [Benchmark]
    public void HeadlessLobbyFrame() => _lobby!.RunFrame();
}
