/*
 * Times one OnWorking call on a job manager whose state is prepared once. Setup queues the files,
 * starts both jobs and has the manager fill the working list, which the benchmark then passes back
 * unchanged on each call.
 */
using BenchmarkDotNet.Attributes;
using Framework.Download;
using Framework.Resource;

namespace Gorsel.Bench.Download;

/// <summary>One working report of a job manager with 20 items in flight for two jobs (each downloader poll makes one).</summary>
[MemoryDiagnoser]
public class JobProgressBenchmarks
{
    private readonly DownloadJobManager _manager = new();
    private readonly List<DownloadItem> _working = new();

    [GlobalSetup]
    public void SetUp()
    {
        _manager.Init(true, ["http://127.0.0.1:9/"]);
        DownloadJob background = _manager.CreateJob("_nonnewbie", 10);
        DownloadJob instant = _manager.CreateJob("_instant", 1);
        for (int i = 0; i < 20; i++)
        {
            var file = new ResFileInfo("f" + i, "/nowhere/f" + i, ProviderType.Patch, 100_000, "", false);
            background.AddRequest(file);
            // Files 0, 4, 8, 12 and 16 go to both jobs, so five of the twenty requests are shared.
            if (i % 4 == 0)
                instant.AddRequest(file);
        }
        background.SetWorkingCallback(static _ => { });
        instant.Start();
        background.Start();
        _manager.OnFeedToDownloader(_working, 20);
        // Spreads staging progress from 0 upwards in steps of 0.05, reaching 0.95 at item 19.
        for (int i = 0; i < _working.Count; i++)
            _working[i].mStagingProgress = i / 20f;
    }

    [Benchmark]
    public long WorkingReport()
    {
        _manager.OnWorking(_working);
        return _manager.registeredJobs[0].sizeDoneInProgress;
    }
}
