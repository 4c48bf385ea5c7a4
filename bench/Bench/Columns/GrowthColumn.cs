/*
 * Shows how a benchmark's mean grows with its first parameter, by searching the run's reports for
 * the same method at the nearest smaller size and dividing the two means.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A row's mean over the mean of the same benchmark at the next smaller parameter value of the run
/// (for doubling sizes: the growth per doubling).</summary>
internal sealed class GrowthColumn : IColumn
{
    public string Id => "Growth";
    public string ColumnName => "vs smaller";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 2;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "mean of the row / mean of the same benchmark at the next smaller size";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var own = summary[benchmarkCase];
        // The parameter count is tested before Size is called, because Size reads the first
        // parameter by index.
        if (own?.ResultStatistics == null || benchmarkCase.Parameters.Count == 0) return "-";
        var size = Size(benchmarkCase);
        var method = benchmarkCase.Descriptor.WorkloadMethod.Name;
        // Of the same method's smaller sizes that have statistics, the largest wins: with sizes
        // 10, 20 and 40, the row for 40 is divided by the one for 20, and the row for 10 finds
        // none and shows a dash.
        var smaller = summary.Reports
            .Where(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.ResultStatistics != null && Size(r.BenchmarkCase) < size)
            .OrderByDescending(r => Size(r.BenchmarkCase))
            .FirstOrDefault();
        if (smaller == null) return "-";
        return (own.ResultStatistics.Mean / smaller.ResultStatistics!.Mean).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static double Size(BenchmarkCase c) => Convert.ToDouble(c.Parameters.Items[0].Value, System.Globalization.CultureInfo.InvariantCulture);
}
