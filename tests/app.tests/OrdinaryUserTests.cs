using System.Diagnostics;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>A window test that drops to the unprivileged "nobody" user; skipped when this process cannot do that.</summary>
public sealed class AsOrdinaryUserFactAttribute : FactAttribute
{
    public AsOrdinaryUserFactAttribute() => Skip = XvfbServer.Missing ?? OrdinaryUser.Missing;
}

/// <summary>Runs a program as uid/gid 65534 through setpriv.</summary>
public static class OrdinaryUser
{
    public const string Id = "65534";
    private static readonly string? _setpriv = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);

    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "dropping to an ordinary user is done on Linux only"
        : Environment.UserName != "root" ? "not root: cannot drop to an ordinary user (test skipped)"
        : _setpriv == null ? "setpriv (util-linux) is not installed: ordinary-user test skipped" : null;

    public static Child.Outcome Run(IDictionary<string, string?> env, TimeSpan timeout, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(_setpriv!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--reuid={Id}", $"--regid={Id}", "--clear-groups", "--" , program }.Concat(args)) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds)) { p.Kill(true); p.WaitForExit(5000); throw new TimeoutException($"{program} did not end in {timeout.TotalSeconds} s"); }
        return new Child.Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Whether the ordinary user can read <paramref name="file"/> (every folder above it searchable).</summary>
    public static bool CanRead(string file) => Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(30), "/usr/bin/test", "-r", file).ExitCode == 0;
}

public class OrdinaryUserTests(XvfbFixture x, ITestOutputHelper output) : IClassFixture<XvfbFixture>
{
    [AsOrdinaryUserFact]
    public void AWindowCommandOpensAndDrawsForAUserWhoCannotWriteTheFontFiles()
    {
        using var temp = new TempFolder("app-nobody");
        File.SetUnixFileMode(temp, (UnixFileMode)0x1FF);   // rwx for everyone: the ordinary user writes its data here
        if (!OrdinaryUser.CanRead(temp))
        {
            output.WriteLine($"the temporary folder {Path.GetTempPath()} is closed to other users: ordinary-user run not checked");
            return;
        }
        string app = AppTests.App;
        if (!OrdinaryUser.CanRead(app))
        {
            // the build output lies in a folder the ordinary user cannot enter: run a copy of it
            var copy = Path.Combine(temp, "app");
            CopyReadable(AppContext.BaseDirectory, copy);
            app = Path.Combine(copy, Path.GetFileName(app));
        }
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        var shot = Path.Combine(data, "shot.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null, ["HOME"] = data, ["DOTNET_CLI_HOME"] = data,
            ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null,
        };
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/bin/dotnet";
        var run = OrdinaryUser.Run(env, AppTests.Timeout, dotnet, "exec", app, "demo", "--data", data, "--screenshot", shot, "--after", "0.5");
        output.WriteLine(run.Stderr);
        Assert.True(run.ExitCode == 0, $"demo as uid {OrdinaryUser.Id} exited {run.ExitCode} (139 = crashed): {run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot");
        Assert.DoesNotContain("no font with Chinese glyphs", run.Stderr + run.Stdout);
    }

    private static void CopyReadable(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories).Prepend(from))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, dir));
            Directory.CreateDirectory(target);
            File.SetUnixFileMode(target, (UnixFileMode)0x1ED);   // rwxr-xr-x
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            File.SetUnixFileMode(target, (UnixFileMode)0x1A4);   // rw-r--r--
        }
    }
}
