using vantor.app;
using vantor.tests.support;

namespace vantor.tests.app;

/// <summary>The app laid out as a release build, with the native window build in its "window" folder.</summary>
public sealed class NativeWindowTests : IDisposable
{
    private readonly TempFolder _layout = new("release-layout");

    public NativeWindowTests()
    {
        // the app's own files are copied (the host resolves a linked app to where it really is); the rest are linked
        var copied = new[] { "vantor.dll", "vantor.runtimeconfig.json", "vantor.deps.json", "appsettings.json" };
        foreach (var entry in new DirectoryInfo(AppContext.BaseDirectory).EnumerateFileSystemInfos())
        {
            var target = Path.Combine(_layout.Path, entry.Name);
            if (copied.Contains(entry.Name)) File.Copy(entry.FullName, target);
            else if (entry is DirectoryInfo) Directory.CreateSymbolicLink(target, entry.FullName);
            else File.CreateSymbolicLink(target, entry.FullName);
        }
        Directory.CreateSymbolicLink(Path.Combine(_layout.Path, NativeWindowProgram.Folder), Path.GetDirectoryName(NativeWindowBuild.Program)!);
    }

    public void Dispose() => _layout.Dispose();

    private Child.Outcome Run(params string[] args) =>
        Child.Run(Path.Combine(_layout.Path, "vantor.dll"), new Dictionary<string, string?> { ["DISPLAY"] = null }, AppTests.Timeout, args);

    [Fact]
    public void WindowCommandsRunInTheNativeBuildWithTheAppsSettingsAndTheRestStayHere()
    {
        foreach (var command in NativeWindowProgram.Commands)
            Assert.Contains("vantor-window " + command, Run(command, "--help").Stdout);
        Assert.DoesNotContain("vantor-window", Run("server", "--help").Stdout);

        // the settings file beside the app is the one the native build reads, not its own copy
        File.WriteAllText(Path.Combine(_layout.Path, "appsettings.json"), "{ \"Window\": { \"Width\": 0 } }");
        var bad = Run("demo", "--headless", "--after", "0.2");
        Assert.Equal(ExitCodes.Usage, bad.ExitCode);
        Assert.Contains(Path.Combine(_layout.Path, "appsettings.json"), bad.Stderr);
        using var data = new TempFolder();
        var own = Path.Combine(data.Path, "own.json");
        File.WriteAllText(own, "{ \"Window\": { \"Width\": 640 } }");
        var run = Run("demo", "--settings", own, "--headless", "--after", "0.2", "--data", data.Path);
        Assert.True(run.ExitCode == ExitCodes.Ok, $"exit {run.ExitCode}: {run.Stdout}\n{run.Stderr}");
    }
}
