using System.Diagnostics;
using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.bench;

/// <summary>
/// A chat-like 400 x 600 scroll view of wrapped labels at several line counts, through the player's path:
/// an idle frame, one wheel step over the view, appending one line and scrolling to the bottom, and building the
/// list. Prints each case's median and its ratio to the smallest list, measured in this run, and memory per line.
/// Run: dotnet run -c Release --project bench -- chat [counts...]
/// </summary>
public static class ChatScrollBench
{
    private const float Dt = 1f / 60;

    public sealed record Result(int Lines, double BuildMs, double BytesPerLine, double IdleUs, double WheelUs, double AppendUs, int Drawn);

    public static int Run(string[] args)
    {
        var counts = args.Select(a => int.TryParse(a, out int n) ? n : -1).Where(n => n > 0).ToList();
        if (counts.Count == 0) counts = [10, 10_000, 100_000];
        Console.WriteLine("chat scroll view: 400x600 view, wrapped 18 px labels; medians; ratios against the first count in this run");
        Console.WriteLine($"{"lines",9}{"build ms",12}{"bytes/line",12}{"idle µs",10}{"wheel µs",10}{"append µs",11}{"text runs drawn",17}");
        var results = new List<Result>();
        foreach (var n in counts)
        {
            var r = Measure(n);
            results.Add(r);
            Console.WriteLine($"{r.Lines,9}{r.BuildMs,12:F1}{r.BytesPerLine,12:F0}{r.IdleUs,10:F2}{r.WheelUs,10:F1}{r.AppendUs,11:F1}{r.Drawn,17}");
        }
        var b = results[0];
        for (int i = 1; i < results.Count; i++)
        {
            var r = results[i];
            Console.WriteLine($"ratio {r.Lines} / {b.Lines}: idle {r.IdleUs / b.IdleUs:F2}x, wheel {r.WheelUs / b.WheelUs:F2}x, append {r.AppendUs / b.AppendUs:F2}x" +
                              (i > 1 ? $", build {r.BuildMs / results[i - 1].BuildMs:F2}x for {r.Lines / results[i - 1].Lines}x the lines" : ""));
        }
        return 0;
    }

    private static string Line(int i) => (i % 3) switch
    {
        0 => $"Chat line number {i}: <b>some</b> text that wraps inside the list width, twice over",
        1 => $"玩家{i % 7}：我们需要找到密码才能打开电脑，先看看房间里的按钮",
        _ => $"short {i}",
    };

    public static Result Measure(int lines)
    {
        var device = Device.CreateHeadless(new DeviceOptions
        {
            Name = "bench-chat",
            DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-chat-" + Guid.NewGuid().ToString("N")),
            LogToConsole = false,
            LogToFile = false,
        });
        try
        {
            ScrollView view = null!;
            Vector2 over = default;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long before = GC.GetTotalMemory(true);
            var build = Stopwatch.StartNew();
            device.Run(() =>
            {
                var canvas = UI.CreateCanvas();
                canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
                view = UI.CreateScrollView("chat", canvas.transform, new Vector2(400, 600));
                var stack = view.content!.GetComponent<VerticalStack>()!;
                stack.expandChildWidth = true;
                stack.controlChildHeight = true;
                stack.spacing = 4;
                for (int i = 0; i < lines; i++) UI.CreateLabel("line" + i, view.content, Line(i), 18);
                device.Frame(Dt);
            });
            build.Stop();
            long after = GC.GetTotalMemory(true);
            device.Run(() =>
            {
                view.verticalNormalizedPosition = 0.5f;
                device.Frame(Dt);
                over = view.rectTransform.screenRect.center;
                device.Input.MovePointer(over);
                device.Frame(Dt);
                device.Frame(Dt);
            });

            int reps = lines >= 100_000 ? 40 : 200;
            double idle = Median(reps * 5, () => device.Frame(Dt), device);
            int dir = 1;
            double wheel = Median(reps, () =>
            {
                device.Input.Scroll(new Vector2(0, dir));
                dir = -dir;
                device.Frame(Dt);
            }, device);
            int next = lines;
            double append = Median(lines >= 100_000 ? 20 : reps / 2, () =>
            {
                UI.CreateLabel("line" + next, view.content!, Line(next), 18);
                next++;
                LayoutRebuilder.RebuildNow(view.content!);
                view.verticalNormalizedPosition = 0;
                device.Frame(Dt);
            }, device);
            int drawn = device.Run(() => UISystem.Current.DrawList.Texts.Count());
            return new Result(lines, build.Elapsed.TotalMilliseconds, (after - before) / (double)lines, idle, wheel, append, drawn);
        }
        finally { device.Dispose(); }
    }

    /// <summary>Median of single runs in microseconds, after a few warm-up runs; all on the device thread.</summary>
    private static double Median(int reps, Action op, Device device) => device.Run(() =>
    {
        for (int i = 0; i < System.Math.Min(5, reps); i++) op();
        var times = new double[reps];
        for (int i = 0; i < reps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            op();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[reps / 2];
    });
}
