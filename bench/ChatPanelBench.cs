using System.Diagnostics;
using vantor.ChatGame;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.bench;

/// <summary>
/// The game's chat panel holding 10 and 10,000 bubbles (and 100,000 with --large): a frame in which nothing changed,
/// one wheel step over the list with its frame, and adding one line (copy, text, immediate layout rebuild) alone and
/// followed by its frame; medians, printed per size and as the ratio against 10 bubbles.
/// Run: dotnet run -c Release --project bench -- chat [--rounds N] [--large]
/// </summary>
public static class ChatPanelBench
{
    public static int Run(string[] args)
    {
        int rounds = 200;
        bool largeToo = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
            else if (args[i] == "--large") largeToo = true;
        }

        var sizes = largeToo ? new[] { 10, 10_000, 100_000 } : new[] { 10, 10_000 };
        var results = new Dictionary<int, (double Frame, double Wheel, double Add, double AddFrame)>();
        // warm-up pass: the code must be fully compiled before any size is measured
        for (int pass = 0; pass < 2; pass++) { Measure(10, rounds); Measure(10_000, rounds); }
        foreach (int size in sizes) results[size] = Measure(size, rounds);
        // 10 again at the end; the lower of the two runs is the base, so later runs gain nothing from warmer code
        var (f, w, a, af) = Measure(10, rounds);
        var first = results[10];
        results[10] = (System.Math.Min(first.Frame, f), System.Math.Min(first.Wheel, w), System.Math.Min(first.Add, a), System.Math.Min(first.AddFrame, af));

        Console.WriteLine($"{"bubbles",8} {"idle frame ms",14} {"wheel ms",10} {"add line ms",12} {"add+frame ms",13}");
        foreach (var (size, r) in results) Console.WriteLine($"{size,8} {r.Frame,14:F4} {r.Wheel,10:F4} {r.Add,12:F3} {r.AddFrame,13:F3}");
        var small = results[10];
        foreach (var (size, r) in results)
            if (size != 10)
                Console.WriteLine($"ratio {size}/10: idle frame {r.Frame / small.Frame:F2}x, wheel {r.Wheel / small.Wheel:F2}x, add line {r.Add / small.Add:F2}x, add+frame {r.AddFrame / small.AddFrame:F2}x");
        return 0;
    }

    private static (double, double, double, double) Measure(int size, int rounds)
    {
        using var device = Device.CreateHeadless(new DeviceOptions
        {
            Name = "bench-chat",
            DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-chat-" + Guid.NewGuid().ToString("N")),
            LogToConsole = false,
            LogToFile = false,
        });
        ChatPanel panel = null!;
        device.Run(() =>
        {
            panel = ChatPanelView.Build(Look.Canvas().transform);
            panel.SetUser("A", "A", 0);
            panel.SetUser("B", "B", 1);
            // filled without a rebuild per line, then laid out once
            var list = panel.recordList!;
            var content = list.scrollRect!.content!;
            for (int i = 0; i < size; i++)
            {
                var copy = SceneObject.Copy(i % 3 == 0 ? list.rightPrefab! : list.leftPrefab!, content);
                copy.SetActive(true);
                copy.GetComponent<ChatRecord>()!.text = $"第{i}行：一句不长不短的聊天内容 some text";
            }
            LayoutRebuilder.RebuildNow(content);
        });
        device.RunFrames(3);

        double frame = Time(rounds, () => device.RunFrames(1), null);
        device.Run(() =>
        {
            var view = panel.recordList!.scrollRect!;
            view.verticalNormalizedPosition = 0.5f;
            device.Input.MovePointer(view.rectTransform.screenRect.center);
        });
        device.RunFrames(2);
        int dir = 1;
        double wheel = Time(rounds, () => { device.Run(() => device.Input.Scroll(new System.Numerics.Vector2(0, dir))); dir = -dir; device.RunFrames(1); }, null);
        device.Run(() => panel.recordList!.scrollRect!.verticalNormalizedPosition = 0);
        device.RunFrames(2);
        double add = Time(rounds, () => device.Run(() => panel.AddRecord("A", "新的一行 a new line")), () => RemoveLast(device, panel));
        double addFrame = Time(rounds, () => { device.Run(() => panel.AddRecord("B", "新的一行 a new line")); device.RunFrames(1); }, () => RemoveLast(device, panel));
        return (frame, wheel, add, addFrame);
    }

    /// <summary>Median milliseconds of one run of <paramref name="work"/>; <paramref name="reset"/> runs untimed after each.</summary>
    private static double Time(int rounds, Action work, Action? reset)
    {
        for (int i = 0; i < 5; i++) { work(); reset?.Invoke(); }
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            reset?.Invoke();
        }
        Array.Sort(times);
        return times[rounds / 2];
    }

    private static void RemoveLast(Device device, ChatPanel panel) => device.Run(() =>
    {
        var content = panel.recordList!.scrollRect!.content!;
        RuntimeObject.DestroyNow(content.GetChild(content.childCount - 1).sceneObject);
        panel.recordList.CancelDelayedCalls();
    });
}
