/*
 * Adds a results column that turns each benchmark's mean time into millions of calls per second,
 * which holds only when one operation is one call, as OperationsPerInvoke arranges.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Gorsel.Bench.Brisle;

/// <summary>Calls per second (millions) from the mean time of one call.</summary>
public sealed class CallsPerSecondColumn : IColumn
{
    public string Id => nameof(CallsPerSecondColumn);

    public string ColumnName => "Mcalls/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Million calls per second (1 / mean time of one call)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        BenchmarkReport? report = summary[benchmarkCase];
        double? mean = report?.ResultStatistics?.Mean;
        // The mean is in nanoseconds, so 1000 / mean gives millions per second: 20 ns becomes
        // 50.00. A missing report or a zero mean shows "-" instead of dividing.
        return mean is > 0 ? (1000.0 / mean.Value).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
