/*
 * Turns a benchmark's mean time into a percentage of a 60 Hz frame, as an extra column in the
 * BenchmarkDotNet summary.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A row's mean as a share of one 60 Hz frame (16.7 ms).</summary>
internal sealed class BudgetShareColumn : IColumn
{
    /// <summary>
    /// In nanoseconds, the unit of the statistics' mean: about 16,666,667.
    /// </summary>
    private const double FrameNs = 1e9 / 60.0;

    public string Id => "BudgetShare";
    public string ColumnName => "of 16.7 ms";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "mean of the row / one 60 Hz frame";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var own = summary[benchmarkCase];
        // A case with no report or no statistics shows a dash.
        if (own?.ResultStatistics == null) return "-";
        // The % in the format multiplies by 100, so a mean of 1,000,000 ns gives 0.06 and prints
        // "6.0 %".
        return (own.ResultStatistics.Mean / FrameNs).ToString("0.0 %", System.Globalization.CultureInfo.InvariantCulture);
    }
}
