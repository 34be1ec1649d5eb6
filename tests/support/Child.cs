/*
 * Starts a child process and collects its exit code and both output streams. Start builds the
 * command and hands the process to a Running, which reads the streams from its construction on;
 * Wait then gives the Outcome or kills the child at the timeout. Run does both in one call.
 */
using System.Diagnostics;
using Xunit;

namespace vantor.tests.support;

/// <summary>Runs a .NET assembly's Main (a .dll, through dotnet) or a native program in a child process with a chosen environment.</summary>
public static class Child
{
    public sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    public static Outcome Run(string assembly, IDictionary<string, string?> env, TimeSpan timeout, params string[] args) =>
        Start(assembly, env, args).Wait(timeout);

    public static Running Start(string assembly, IDictionary<string, string?> env, params string[] args)
    {
        bool managed = assembly.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        // DOTNET_HOST_PATH names the dotnet host in use, when set; otherwise dotnet is looked up
        // on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(managed ? dotnet : assembly) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed)
        {
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(assembly);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment; a null value removes a variable from it,
        // which differs from setting it empty.
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return new Running(Process.Start(psi)!);
    }

    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly Task<string> _out, _err;

        /// <summary>
        /// Both streams are read at once from the start: a child that filled an unread pipe would
        /// block, and waiting for its exit would then run into the timeout.
        /// </summary>
        public Running(Process p) { _p = p; _out = p.StandardOutput.ReadToEndAsync(); _err = p.StandardError.ReadToEndAsync(); }

        public bool HasExited => _p.HasExited;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        /// <summary>Sends SIGINT, as Ctrl+C in a terminal does (Unix only).</summary>
        public void Interrupt()
        {
            if (!_p.HasExited && kill(_p.Id, 2) != 0) throw new InvalidOperationException($"cannot interrupt the child: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
        }

        public Outcome Wait(TimeSpan timeout)
        {
            if (!_p.WaitForExit((int)timeout.TotalMilliseconds))
            {
                // Kills the descendants too, since one still holding the error stream open would
                // keep the read of _err below from ending.
                _p.Kill(true);
                _p.WaitForExit(5000);
                throw new TimeoutException($"child did not finish in {timeout.TotalSeconds} s: {_err.Result}");
            }
            return new Outcome(_p.ExitCode, _out.Result, _err.Result);
        }

        public void Dispose()
        {
            if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(5000); }
            _p.Dispose();
        }
    }

}
