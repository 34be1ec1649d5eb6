using System.Diagnostics;

namespace vantor.tests.app;

/// <summary>
/// The native window build (window/window.csproj published ahead of time), made from this checkout's sources into the
/// test output's parent folder at most once per test run, and not at all when nothing it is built from changed since
/// the last publish.
/// </summary>
public static class NativeWindowBuild
{
    private static readonly Lazy<string> _program = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Path of the published vantor-window executable.</summary>
    public static string Program => _program.Value;

    private static string Publish()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "vantor.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("vantor.slnx not found above " + AppContext.BaseDirectory);
        var output = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "native-window"));
        var program = Path.Combine(output, "vantor-window");
        var stamp = Path.Combine(output, "published-from");
        if (File.Exists(program) && File.Exists(stamp) && File.GetLastWriteTimeUtc(stamp) > NewestInput(root.FullName)) return program;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // no build servers left behind: the test run must end with its own processes
        foreach (var a in new[] { "publish", Path.Combine(root.FullName, "window", "window.csproj"), "-c", "Release", "-o", output,
                     "-nodeReuse:false", "-p:UseSharedCompilation=false", "-v:q", "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15 * 60_000)) { p.Kill(true); throw new TimeoutException("publishing the native window took over 15 minutes"); }
        if (p.ExitCode != 0 || !File.Exists(program))
            throw new InvalidOperationException($"publishing the native window failed (exit {p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        File.WriteAllText(stamp, root.FullName);
        return program;
    }

    /// <summary>
    /// The last change to what the native build is made of: the product assemblies the test build compiled (from the
    /// same sources), the settings file, the window project's folder and the build's shared properties.
    /// </summary>
    private static DateTime NewestInput(string root)
    {
        var built = Directory.EnumerateFiles(AppContext.BaseDirectory, "vantor*.dll").Append(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        var window = Directory.EnumerateFiles(Path.Combine(root, "window"), "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));
        var shared = Directory.EnumerateFiles(root, "Directory.*");
        return built.Concat(window).Concat(shared).Where(File.Exists).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MaxValue).Max();
    }
}
