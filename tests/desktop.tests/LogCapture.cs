/*
 * Collects the text of non-Info log messages by replacing the shared sink, until disposal restores
 * the previous one; nested captures must end in reverse order.
 */
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;

namespace vantor.tests.desktop;

public sealed class LogCapture : IDisposable
{
    private readonly Action<DesktopLogLevel, string> _previous = DesktopLog.Sink;
    public List<string> Warnings { get; } = new();

    public LogCapture() => DesktopLog.Sink = (level, text) => { if (level != DesktopLogLevel.Info) lock (Warnings) Warnings.Add(text); };
    public void Dispose() => DesktopLog.Sink = _previous;
}
