using System.Numerics;
using vantor.ChatGame;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.bench;

/// <summary>
/// The game's chat panel holding 10 and 10,000 bubbles (and 100,000 with --large): a frame in which nothing changed,
/// one wheel step over the list with its frame, and adding one line (copy, text, immediate layout rebuild) alone and
/// followed by its frame. All sizes live side by side and are timed in interleaved rounds (see <see cref="SizeRatios"/>);
/// prints per size the median, quartiles and bytes allocated per run, the ratio against 10 bubbles, and memory per bubble.
/// Run: dotnet run -c Release --project bench -- chat [--large] [--rounds N] [--batch-ms MS] [--warmup S]; chat --flood N compares
/// N lines into an unbounded list and into the bounded one.
/// </summary>
public static class ChatPanelBench
{
    public static int Run(string[] args)
    {
        var (options, rest) = new SizeRatios.Options().Parse(args);
        bool largeToo = false;
        for (int i = 0; i < rest.Count; i++)
        {
            if (rest[i] == "--large") largeToo = true;
            else if (rest[i] == "--profile" && i + 3 < rest.Count) return Profile(rest[++i], int.Parse(rest[++i]), double.Parse(rest[++i]));
            else if (rest[i] == "--flood" && i + 1 < rest.Count) return Flood(int.Parse(rest[++i]));
        }

        var sizes = largeToo ? new[] { 10, 10_000, 100_000 } : new[] { 10, 10_000 };
        var subjects = new List<SizedSubject>();
        var notes = new List<string>();
        try
        {
            foreach (int size in sizes)
            {
                var (subject, note) = Make(size);
                subjects.Add(subject);
                notes.Add(note);
            }
            Console.WriteLine("chat panel: " + string.Join("; ", notes));
            SizeRatios.Print(SizeRatios.Run(subjects, options), "bubbles", options);
        }
        finally
        {
            foreach (var s in subjects) s.Device.Dispose();
        }
        return 0;
    }

    /// <summary>Runs one operation at one size for a while, for a sampling profiler.</summary>
    private static int Profile(string op, int size, double seconds)
    {
        var (subject, note) = Make(size);
        using var device = subject.Device;
        Console.WriteLine(note);
        var o = subject.Ops.First(x => x.Name == op);
        var frames0 = device.Run(() => UISystem.Current.DrawList.CanvasVersion);
        long runs = 0;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        device.Run(() =>
        {
            o.Prepare?.Invoke();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds) { o.Work(); o.Reset?.Invoke(); runs++; }
        });
        Console.WriteLine($"{runs} runs of {op}; draw list rebuilt {device.Run(() => UISystem.Current.DrawList.CanvasVersion) - frames0} times; " +
                          $"collections {GC.CollectionCount(0) - gen0} / {GC.CollectionCount(1) - gen1} / {GC.CollectionCount(2) - gen2} (gen 0/1/2)");
        return 0;
    }

    private static (SizedSubject, string) Make(int size)
    {
        var device = Device.CreateHeadless(new DeviceOptions
        {
            Name = "bench-chat-" + size,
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
        });
        device.RunFrames(3);
        // the sizes are what they say: no bound trims them
        device.Run(() => panel.recordList!.maxRecords = int.MaxValue);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long before = GC.GetTotalMemory(true);
        device.Run(() =>
        {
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
        long after = GC.GetTotalMemory(true);

        var view = panel.recordList!.scrollRect!;
        string note = device.Run(() =>
            $"{size:N0} bubbles: {(after - before) / (double)size:F0} bytes per bubble, content {view.content!.rect.height:F0} high in a {view.rectTransform.rect.height:F0} view");

        float dt = 1f / 60;
        // the wheel works in the middle of the list with the pointer over it; lines are added at the bottom, as in a chat
        void Middle() { view.verticalNormalizedPosition = 0.5f; device.Input.MovePointer(view.rectTransform.screenRect.center); device.Frame(dt); device.Frame(dt); }
        void Bottom() { view.verticalNormalizedPosition = 0; device.Frame(dt); device.Frame(dt); }
        var ops = new List<SizedOp>(SizedOp.IdleAndWheel(device, dt, Middle))
        {
            new("add line", () => panel.AddRecord("A", "新的一行 a new line"), () => RemoveLast(panel), Bottom),
            new("add line + frame", () => { panel.AddRecord("B", "新的一行 a new line"); device.Frame(dt); }, () => RemoveLast(panel), Bottom),
        };
        return (new SizedSubject(size, device, ops), note);
    }

    /// <summary>
    /// Lines from outside arriving one after another, as another seat flooding the chat: <paramref name="lines"/> lines through
    /// <c>AddRecord</c>, each with its frame every 10 lines, into a list without a bound and into one with the default bound;
    /// prints the time taken, the memory held after and the bubbles kept for each, in alternating order.
    /// </summary>
    private static int Flood(int lines)
    {
        foreach (var bound in new[] { int.MaxValue, GameSettings.DefaultChatLimit, int.MaxValue, GameSettings.DefaultChatLimit })
        {
            using var device = Device.CreateHeadless(new DeviceOptions
            {
                Name = "bench-flood", LogToConsole = false, LogToFile = false,
                DataFolder = Path.Combine(Path.GetTempPath(), "vantor-bench-flood-" + Guid.NewGuid().ToString("N")),
            });
            ChatPanel panel = null!;
            device.Run(() =>
            {
                panel = ChatPanelView.Build(Look.Canvas().transform);
                panel.SetUser("B", "B", 0);
            });
            device.RunFrames(3);
            device.Run(() => panel.recordList!.maxRecords = bound);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long before = GC.GetTotalMemory(true);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < lines; i += 10)
            {
                device.Run(() => { for (int k = i; k < i + 10 && k < lines; k++) panel.AddRecord("B", $"第{k}行：一句不长不短的聊天内容 some text"); });
                device.RunFrames(1);
            }
            sw.Stop();
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long after = GC.GetTotalMemory(true);
            int kept = device.Run(() => panel.recordList!.scrollRect!.content!.childCount);
            Console.WriteLine($"{lines:N0} lines, bound {(bound == int.MaxValue ? "none" : bound.ToString("N0"))}: {sw.Elapsed.TotalSeconds:F2} s, " +
                              $"+{(after - before) / 1048576.0:F0} MB held, {kept:N0} bubbles kept");
        }
        return 0;
    }

    /// <summary>Takes the newest bubble out again, so every run adds to the same list; on the device's main thread.</summary>
    private static void RemoveLast(ChatPanel panel)
    {
        var content = panel.recordList!.scrollRect!.content!;
        RuntimeObject.DestroyNow(content.GetChild(content.childCount - 1).sceneObject);
        panel.recordList.CancelDelayedCalls();
    }
}
