/*
 * Turns a benchmark's mean time into a rate and shows it as a BenchmarkDotNet column, with heading
 * and legend given to the constructor.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace vantor.bench;

/// <summary>Things done per second, from the mean time of one operation.</summary>
public sealed class PerSecondColumn(string columnName, string legend) : IColumn
{
    /// <summary>
    /// The column name is part of the id, so instances with different names stay distinct.
    /// </summary>
    public string Id => nameof(PerSecondColumn) + columnName;
    public string ColumnName => columnName;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        // The mean is in nanoseconds: 250 ns gives 1e9 / 250 = 4,000,000. Without statistics a
        // dash is shown.
        return stats == null ? "-" : (1e9 / stats.Mean).ToString("N0");
    }
}
