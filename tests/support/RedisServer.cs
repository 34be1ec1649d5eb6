/*
 * Runs a redis-server process for one test; Start returns only once the port accepts connections,
 * and DisposeAsync kills the process and waits for its end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace vantor.tests.support;

/// <summary>A private redis-server on a free loopback port, stopped on dispose.</summary>
public sealed class RedisServer(Process process, int port) : IAsyncDisposable
{
    public string Address => $"127.0.0.1:{port}";

    public static async Task<RedisServer> Start()
    {
        int port = Ports.Free();
        // Needs a non-null ServerPath, which RedisFact tests have. Snapshots and the append-only
        // file are off, so data stays in memory.
        var process = Process.Start(new ProcessStartInfo(RedisFactAttribute.ServerPath!, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        var server = new RedisServer(process, port);
        // If the server never listens, it is stopped before the exception goes on.
        try { await Ports.WaitForListener(port, "redis-server"); }
        catch { await server.DisposeAsync(); throw; }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        try { process.Kill(); await process.WaitForExitAsync(); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
