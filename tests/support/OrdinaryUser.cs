using System.Diagnostics;

namespace vantor.tests.support;

/// <summary>Runs a program as uid/gid 65534 ("nobody") through setpriv, for tests of what an ordinary user meets.</summary>
public static class OrdinaryUser
{
    public const string Id = "65534";
    private static readonly string? _setpriv = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);
    private static readonly Lock _copyLock = new();
    private static readonly Dictionary<string, string> _copies = [];

    /// <summary>Why this process cannot drop to an ordinary user, or null when it can.</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "dropping to an ordinary user is done on Linux only"
        : Environment.UserName != "root" ? "not root: cannot drop to an ordinary user (test skipped)"
        : _setpriv == null ? "setpriv (util-linux) is not installed: ordinary-user test skipped" : null;

    /// <summary>A start of <paramref name="program"/> as the ordinary user; HOME points at the temporary folder.</summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(_setpriv ?? "setpriv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--reuid={Id}", $"--regid={Id}", "--clear-groups", "--", program }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return psi;
    }

    public static Child.Outcome Run(IDictionary<string, string?> env, TimeSpan timeout, string program, params string[] args)
    {
        var psi = StartInfo(program, args);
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

    /// <summary>
    /// <paramref name="file"/> of this test's build output where the ordinary user can read it: in place when it can,
    /// else in a copy of the whole output folder made once per test process in the temporary folder (a checkout in a
    /// private folder is closed to other users).
    /// </summary>
    public static string Readable(string file)
    {
        if (CanRead(file)) return file;
        string output = AppContext.BaseDirectory;
        lock (_copyLock)
        {
            if (!_copies.TryGetValue(output, out var copy))
            {
                copy = Path.Combine(Path.GetTempPath(), $"vantor-build-{Environment.ProcessId}-{_copies.Count}");
                CopyReadable(output, copy);
                _copies[output] = copy;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copy, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
            }
            return Path.Combine(copy, Path.GetRelativePath(output, file));
        }
    }

    /// <summary>Copies a folder so that everyone may read it (folders rwxr-xr-x, files rw-r--r--).</summary>
    public static void CopyReadable(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories).Prepend(from))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, dir));
            Directory.CreateDirectory(target);
            File.SetUnixFileMode(target, (UnixFileMode)0x1ED);
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target, true);
            File.SetUnixFileMode(target, (UnixFileMode)0x1A4);
        }
    }
}
