using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Gorsel.Bench.Client;

/// <summary>Adds the median and the 95th percentile to the summary (of frames, where each iteration is one frame).</summary>
public sealed class FramePercentiles : ManualConfig
{
    public FramePercentiles() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
}
