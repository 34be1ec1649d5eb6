using System.Numerics;
using BenchmarkDotNet.Attributes;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.bench;

/// <summary>
/// A scroll view holding N text items: a full layout rebuild with a fresh draw list, the draw list alone after a
/// scroll step, and a frame in which nothing changed (which should not grow with N).
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    [Params(10, 10_000)]
    public int Items;

    private Device _device = null!;
    private ScrollView _view = null!;
    private TextLabel _first = null!;
    private UISystem _ui = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _device = Device.CreateHeadless(new DeviceOptions
        {
            Name = "bench-ui",
            DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-ui-" + Guid.NewGuid().ToString("N")),
            LogToConsole = false,
            LogToFile = false,
        });
        _device.Run(() =>
        {
            _ui = UISystem.Current;
            var canvas = UI.CreateCanvas();
            _view = UI.CreateScrollView("list", canvas.transform, new Vector2(400, 600));
            var stack = _view.content!.GetComponent<VerticalStack>()!;
            stack.expandChildWidth = true;
            stack.spacing = 4;
            for (int i = 0; i < Items; i++)
            {
                var l = UI.CreateLabel("item" + i, _view.content, $"Chat line number {i}: <b>some</b> text that wraps inside the list width", 18);
                if (i == 0) _first = l;
            }
        });
        _device.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    /// <summary>One item's text changes: the stack relays every item and the draw list is rebuilt.</summary>
    [Benchmark]
    public void RebuildAfterTextChange() => _device.Run(() =>
    {
        _first.text = (_step++ & 1) == 0 ? "short" : "a somewhat longer first line that wraps";
        _ui.Refresh();
    });

    /// <summary>The content moves (no layout change): only the draw list is rebuilt.</summary>
    [Benchmark]
    public void DrawListAfterScroll() => _device.Run(() =>
    {
        _view.verticalNormalizedPosition = (_step++ & 1) == 0 ? 0.25f : 0.75f;
        _ui.Refresh();
    });

    /// <summary>A whole device frame with nothing changed.</summary>
    [Benchmark]
    public void IdleFrame() => _device.Run(() => _device.Frame(1f / 60));
}
