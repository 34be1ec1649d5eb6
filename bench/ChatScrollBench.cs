using System.Diagnostics;
using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.bench;

/// <summary>
/// A chat-like 400 x 600 scroll view of wrapped labels at several line counts, through the player's path:
/// an idle frame, one wheel step over the view, appending one line and scrolling to the bottom (taken out again
/// untimed), building the list and taking out an early line. The sizes live side by side and are timed in interleaved rounds
/// (see <see cref="SizeRatios"/>); building and memory per line are printed per size.
/// Run: dotnet run -c Release --project bench -- scroll [counts...] [--rounds N] [--batch-ms MS] [--warmup S]
/// </summary>
public static class ChatScrollBench
{
    private const float Dt = 1f / 60;

    public static int Run(string[] args)
    {
        var (options, rest) = new SizeRatios.Options().Parse(args);
        var counts = rest.Select(a => int.TryParse(a, out int n) ? n : -1).Where(n => n > 0).ToList();
        if (counts.Count == 0) counts = [10, 10_000, 100_000];
        counts.Sort();
        Console.WriteLine("chat scroll view: 400x600 view, wrapped 18 px labels");
        Console.WriteLine($"{"lines",9}{"build ms",12}{"bytes/line",12}{"text runs drawn",17}{"early removal ms",18}");
        var subjects = new List<SizedSubject>();
        try
        {
            double lastBuild = 0;
            int lastCount = 0;
            foreach (var n in counts)
            {
                var (subject, buildMs, bytesPerLine, drawn, earlyMs) = Make(n);
                subjects.Add(subject);
                Console.WriteLine($"{n,9}{buildMs,12:F1}{bytesPerLine,12:F0}{drawn,17}{earlyMs,18:F3}" +
                                  (lastCount > 0 ? $"   build {buildMs / lastBuild:F2}x for {n / lastCount}x the lines" : ""));
                lastBuild = buildMs;
                lastCount = n;
            }
            SizeRatios.Print(SizeRatios.Run(subjects, options), "lines", options);
        }
        finally
        {
            foreach (var s in subjects) s.Device.Dispose();
        }
        return 0;
    }

    private static string Line(int i) => (i % 3) switch
    {
        0 => $"Chat line number {i}: <b>some</b> text that wraps inside the list width, twice over",
        1 => $"玩家{i % 7}：我们需要找到密码才能打开电脑，先看看房间里的按钮",
        _ => $"short {i}",
    };

    private static (SizedSubject, double BuildMs, double BytesPerLine, int Drawn, double EarlyRemovalMs) Make(int lines)
    {
        var device = Device.CreateHeadless(new DeviceOptions
        {
            Name = "bench-scroll-" + lines,
            DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-chat-" + Guid.NewGuid().ToString("N")),
            LogToConsole = false,
            LogToFile = false,
        });
        ScrollView view = null!;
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
        // the sixth line taken out with an immediate rebuild (median of 5; put back untimed): the lines after it move up
        double early = device.Run(() =>
        {
            var content = view.content!;
            var times = new double[5];
            for (int r = 0; r < times.Length; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RuntimeObject.DestroyNow(content.GetChild(5).sceneObject);
                LayoutRebuilder.RebuildNow(content);
                times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                UI.CreateLabel("line5", content, Line(5), 18).transform.SetSiblingIndex(5);
                LayoutRebuilder.RebuildNow(content);
            }
            return SizeRatios.Quantile(times, 0.5);
        });

        // idle frames and wheel steps in the middle of the list, with the pointer over it
        void Middle()
        {
            view.verticalNormalizedPosition = 0.5f;
            device.Frame(Dt);
            device.Input.MovePointer(view.rectTransform.screenRect.center);
            device.Frame(Dt);
            device.Frame(Dt);
        }
        int drawn = device.Run(() => { Middle(); return UISystem.Current.DrawList.Texts.Count(); });

        var ops = new List<SizedOp>(SizedOp.IdleAndWheel(device, Dt, Middle))
        {
            new("append + bottom", () =>
            {
                UI.CreateLabel("line" + lines, view.content!, Line(lines), 18);
                LayoutRebuilder.RebuildNow(view.content!);
                view.verticalNormalizedPosition = 0;
                device.Frame(Dt);
            }, () =>
            {
                var content = view.content!;
                RuntimeObject.DestroyNow(content.GetChild(content.childCount - 1).sceneObject);
                device.Frame(Dt);
            }),
        };
        return (new SizedSubject(lines, device, ops), build.Elapsed.TotalMilliseconds, (after - before) / (double)lines, drawn, early);
    }
}
