namespace vantor.platform.desktop;

public enum DesktopLogLevel { Info, Warning, Error }

/// <summary>Where the backend's messages go; the host points this at the device log.</summary>
public static class DesktopLog
{
    public static Action<DesktopLogLevel, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Sink(DesktopLogLevel.Info, text);
    public static void Warning(string text) => Sink(DesktopLogLevel.Warning, text);
    public static void Error(string text) => Sink(DesktopLogLevel.Error, text);
}
