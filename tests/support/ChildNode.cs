using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace vantor.tests.support;

/// <summary>A node in a child process (dotnet exec of the services assembly), so that it can be killed or signalled.</summary>
public sealed class ChildNode(Process process, string address, int port, StringWriter output) : IDisposable
{
    public string Address => address;
    public int Port => port;
    public Process Process => process;
    public void Kill() { process.Kill(entireProcessTree: true); process.WaitForExit(10000); }
    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
    public override string ToString() { lock (output) return output.ToString(); }

    /// <summary>
    /// Starts a node on a free port with these extra switches and "VANTOR_Services__" settings; returns once /health
    /// answers. A port that another process took between choosing and binding it is chosen again.
    /// </summary>
    public static async Task<ChildNode> Start(IEnumerable<string> args, IDictionary<string, object>? settings = null)
    {
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            int port = Ports.Free();
            var node = Launch(port, list, settings);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var end = Environment.TickCount64 + 30000;
            while (true)
            {
                try
                {
                    // an answer counts only while our node still runs: the port may belong to someone else
                    if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode && !node.Process.HasExited) return node;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                if (node.Process.HasExited || Environment.TickCount64 > end)
                {
                    if (node.Process.HasExited) node.Process.WaitForExit(); // its last lines read
                    node.Dispose();
                    if (attempt < 3 && node.ToString().Contains($"cannot listen on 127.0.0.1:{port}")) break;
                    throw new TimeoutException("the child node did not start:\n" + node);
                }
                await Task.Delay(100);
            }
        }
    }

    private static ChildNode Launch(int port, List<string> args, IDictionary<string, object>? settings)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // under timeout(1) the node goes by itself should this test process die before killing it
        bool bounded = File.Exists("/usr/bin/timeout");
        var info = new ProcessStartInfo(bounded ? "/usr/bin/timeout" : dotnet)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (bounded) foreach (var arg in new[] { "--signal=KILL", "120", dotnet }) info.ArgumentList.Add(arg);
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "vantor.services.dll"), "--port", port.ToString() }.Concat(args))
            info.ArgumentList.Add(arg);
        foreach (var (k, v) in settings ?? new Dictionary<string, object>()) info.Environment["VANTOR_Services__" + k] = v.ToString();
        // the node picks its own socket engine settings, whatever a node hosted in this process may have set here
        info.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS");
        info.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT");
        var process = Process.Start(info)!;
        var output = new StringWriter();
        process.OutputDataReceived += (_, e) => { lock (output) output.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ChildNode(process, $"ws://127.0.0.1:{port}", port, output);
    }
}
