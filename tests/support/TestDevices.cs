using vantor.platform.runtime;

namespace vantor.tests.support;

/// <summary>Headless devices with throw-away data folders.</summary>
public static class TestDevices
{
    public static string TempFolder(string prefix = "vantor-test")
    {
        var path = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A headless device whose only scene is made by <paramref name="build"/>, loaded and one frame run.</summary>
    public static Device WithScene(string name, Action build)
    {
        var d = Headless(name, [new SceneDefinition(name, _ => build())], name);
        d.RunFrames(1);
        return d;
    }

    /// <summary>A headless device; without <paramref name="dataFolder"/> its data folder is a temporary one, deleted with the device.</summary>
    public static Device Headless(string name = "test", IEnumerable<SceneDefinition>? scenes = null, string? firstScene = null,
        string? dataFolder = null, bool console = false)
    {
        var temporary = dataFolder == null ? new support.TempFolder(name) : null;
        var device = Device.CreateHeadless(new DeviceOptions
        {
            Name = name,
            DataFolder = dataFolder ?? temporary!.Path,
            BuildList = scenes ?? Array.Empty<SceneDefinition>(),
            FirstScene = firstScene,
            LogToConsole = console,
        });
        if (temporary != null) device.DisposeWithDevice(temporary);
        return device;
    }
}
