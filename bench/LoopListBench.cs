using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.ui;

namespace vantor.bench;

public sealed class LoopListConfig : ManualConfig
{
    public LoopListConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10));
        AddColumn(new LiveCellsColumn());
    }
}

/// <summary>
/// One scroll step of the recycling grid (three 100-wide cells per row in a 350 x 600 view): the content moves down one
/// row and back on alternate steps, and a whole device frame runs (scroll notice, cells out and in, layout, draw list,
/// destruction). The same step with 100,000 items and with 68 should cost the same.
/// </summary>
[Config(typeof(LoopListConfig))]
[MemoryDiagnoser]
public class LoopListBench
{
    /// <summary>Rows scrolled to on alternate steps: in the middle of the 68-item grid.</summary>
    public const int RowA = 9, RowB = 10;

    public sealed class Grid(Device device, LoopList list) : IDisposable
    {
        public Device Device { get; } = device;
        public LoopList List { get; } = list;
        private int _step;

        /// <summary>Scrolls to the other of the two rows and runs a frame.</summary>
        public void Step()
        {
            int row = (_step++ & 1) == 0 ? RowB : RowA;
            Device.Run(() =>
            {
                List.GetComponent<ScrollView>()!.content!.anchoredPosition = new Vector2(0, row * 110 + 30);
                Device.Frame(1f / 60);
            });
        }

        public int LiveCells => Device.Run(() => List.CellItemList.Count);

        public void Dispose() => Device.Dispose();
    }

    public static Grid Make(int items)
    {
        var device = Device.CreateHeadless(new DeviceOptions
        {
            Name = "bench-grid",
            DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-grid-" + Guid.NewGuid().ToString("N")),
            LogToConsole = false,
            LogToFile = false,
        });
        var list = device.Run(() =>
        {
            var canvas = UI.CreateCanvas();
            var view = UI.CreateScrollView("Grid", canvas.transform, new Vector2(350, 600), verticalStack: false);
            var cell = UI.Create("Cell", canvas.transform);
            cell.sizeDelta = new Vector2(100, 100);
            var image = UI.CreateImage("Image", cell, Color.white, new Vector2(96, 96));
            UI.CreateLabel("ID", image.transform, "", 20);
            cell.sceneObject.SetActive(false);
            var grid = view.sceneObject.AddComponent<LoopList>();
            grid.CellPerfab = cell.sceneObject;
            grid.MyGridSpacing = new Vector2(10, 10);
            grid.DataCount = items;
            return grid;
        });
        device.RunFrames(2);
        var g = new Grid(device, list);
        g.Step();
        g.Step();
        return g;
    }

    /// <summary>
    /// The same step on both grids in interleaved rounds in one process (see <see cref="SizeRatios"/>), printing the
    /// 100,000-item step's ratio to the 68-item step.
    /// Run: dotnet run -c Release --project bench -- grid [--rounds N] [--batch-ms MS] [--warmup S]
    /// </summary>
    public static int RunInterleaved(string[] args)
    {
        // one step costs ~0.1 ms and swings with the cells made and destroyed: more rounds of longer batches
        var (options, _) = new SizeRatios.Options(Rounds: 61, BatchMs: 6).Parse(args);
        var grids = new[] { Make(68), Make(100_000) };
        try
        {
            Console.WriteLine("recycling grid, 3 cells of 100 per row in a 350 x 600 view: " +
                              string.Join("; ", grids.Select(g => $"{g.List.DataCount:N0} items, {g.LiveCells} live cells")));
            // each step runs on the device's main thread already; Step's own hop is then a plain call
            var subjects = grids.Select(g => new SizedSubject(g.List.DataCount, g.Device, [new SizedOp("scroll step", g.Step)])).ToList();
            SizeRatios.Print(SizeRatios.Run(subjects, options), "items", options);
        }
        finally
        {
            foreach (var g in grids) g.Dispose();
        }
        return 0;
    }

    private Grid _small = null!, _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        _small = Make(68);
        _large = Make(100_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Dispose();
        _large.Dispose();
    }

    [Benchmark(Baseline = true, Description = "scroll step, 68 items")]
    public void Items68() => _small.Step();

    [Benchmark(Description = "scroll step, 100,000 items")]
    public void Items100000() => _large.Step();
}

/// <summary>Live cells after the benchmark's steps, at each size (measured on a grid made here, as the benchmark makes it).</summary>
public sealed class LiveCellsColumn : IColumn
{
    private static readonly Dictionary<int, string> _counts = new();

    public string Id => nameof(LiveCellsColumn);
    public string ColumnName => "Live cells";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "cells alive after a step (of all items)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        int items = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(LoopListBench.Items68) ? 68 : 100_000;
        lock (_counts)
        {
            if (!_counts.TryGetValue(items, out var text))
            {
                using var g = LoopListBench.Make(items);
                int a = g.LiveCells;
                g.Step();
                text = $"{a}/{g.LiveCells} of {items:N0}";
                _counts[items] = text;
            }
            return text;
        }
    }
}
