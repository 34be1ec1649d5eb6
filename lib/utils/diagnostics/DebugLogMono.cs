using vantor.platform.runtime;

namespace vantor.utils;

/// <summary>Forwards texts to the device log; reached through <c>SingletonMono&lt;DebugLogMono&gt;.Instance</c>.</summary>
public class DebugLogMono : SingletonMono<DebugLogMono>
{
    public void Log(string value) => Device.Log.Info(value);
    public void LogWarning(string value) => Device.Log.Warning(value);
    public void LogError(string value) => Device.Log.Error(value);
}
