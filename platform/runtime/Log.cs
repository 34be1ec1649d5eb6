/*
 * Writes log lines per device to three outputs: the file, the console and the subscribers of
 * LineWritten. The static Log class picks the current device's log, or the plain console when
 * there is none, and DeviceLog.Write does the rest. LogCapture is such a subscriber and gathers
 * lines until it is disposed. Lines may come from several threads, so file and console are each
 * guarded by a lock.
 */
using System.Collections.Concurrent;

namespace vantor.platform.runtime;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time, string Device);

/// <summary>A device's log: to the console, to "log.txt" in the data folder, and to subscribers.</summary>
public sealed class DeviceLog : IDisposable
{
    private readonly string _deviceName;
    private readonly bool _toConsole;
    private StreamWriter? _file;
    private readonly object _gate = new();
    /// <summary>
    /// Static, unlike _gate, because all devices of the process share one console.
    /// </summary>
    private static readonly object _consoleGate = new();

    internal DeviceLog(string deviceName, string? filePath, bool toConsole)
    {
        this._deviceName = deviceName;
        this._toConsole = toConsole;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                // Append keeps the lines of earlier runs, the sharing mode lets others open the
                // file meanwhile, and AutoFlush brings each line out of the writer at once, so the
                // last lines before a crash are not left in its buffer.
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                // Without a file the log goes on: _file stays null, and console and subscribers
                // still get the lines.
                Console.Error.WriteLine($"[{deviceName}] cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    /// <summary>Every line written, on the writing thread.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    /// <summary>
    /// Builds one error entry such as "InvalidOperationException: no key [loading] (in Door on
    /// 'Gate')", followed by the stack trace on the next line. Note and place are left out when
    /// absent.
    /// </summary>
    public void Exception(Exception e, RuntimeObject? context)
    {
        var where = context is null ? "" : $" (in {context.GetType().Name} on '{SafeName(context)}')";
        var note = ExceptionNotes.Of(e) is { } n ? $" [{n}]" : "";
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}{note}{where}\n{e.StackTrace}");
    }

    private static string SafeName(RuntimeObject o)
    {
        // Reading the name may throw, and reporting one error must not raise another.
        try { return o.name; } catch { return "?"; }
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, DateTime.Now, _deviceName);
        lock (_gate)
        {
            // A failed write, on a full disk for example, loses the line in the file only; the
            // other outputs still receive it.
            try { _file?.WriteLine($"{line.Time:HH:mm:ss.fff} {Tag(level)} {text}"); }
            catch (IOException) { }
        }
        if (_toConsole)
        {
            lock (_consoleGate)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine($"[{_deviceName}] {Tag(level)} {text}");
            }
        }
        // Raised outside both locks, so a slow subscriber does not hold up other threads' output.
        // An exception thrown by a subscriber reaches the code that logged.
        LineWritten?.Invoke(line);
    }

    /// <summary>
    /// Tags are padded to five characters to keep the texts aligned.
    /// </summary>
    private static string Tag(LogLevel l) => l switch { LogLevel.Info => "info ", LogLevel.Warning => "warn ", _ => "error" };

    /// <summary>Collects this log's lines until disposed.</summary>
    public LogCapture Capture() => new(this);

    public void Dispose()
    {
        // Takes the same lock as Write, which thus finds either an open writer or null. Lines
        // written later still reach console and subscribers.
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}

/// <summary>Lines of one device's log, collected for assertions.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly DeviceLog _log;
    /// <summary>
    /// Lines arrive on whichever thread writes them, possibly while a test reads, hence the
    /// concurrent queue; the properties below return snapshots that no longer change.
    /// </summary>
    private readonly ConcurrentQueue<LogLine> _lines = new();

    internal LogCapture(DeviceLog log)
    {
        this._log = log;
        log.LineWritten += OnLine;
    }

    private void OnLine(LogLine l) => _lines.Enqueue(l);

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    public IReadOnlyList<string> Texts => _lines.Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public void Clear() => _lines.Clear();

    /// <summary>
    /// Ends the collecting only; lines gathered so far stay readable.
    /// </summary>
    public void Dispose() => _log.LineWritten -= OnLine;
}

/// <summary>The log of the current device; outside a device, the console.</summary>
public static class Log
{
    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        var d = Device.Current;
        // The fallback has no device name, level tag or subscribers, only the text.
        if (d != null) d.Log.Write(level, text);
        else (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(text);
    }
}
