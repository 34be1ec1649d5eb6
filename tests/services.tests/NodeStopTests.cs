/*
 * Runs a node as a child process and watches it from outside: over a WebSocket, over its health
 * address and through its exit code and output. The main test sends a signal while a client is
 * connected, then checks the order of the shutdown: a fatal error, a close frame, a 503 from
 * health, refused newcomers and exit code 0. One stopwatch, started just before the signal, bounds
 * all of these steps.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>A node in a child process stopped by a signal while a client is connected.</summary>
public class NodeStopTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGINT = 2, SIGTERM = 15;

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public async Task ASignalDrainsTheNodeAndItExits0WithinTheDrainTime(int signal)
    {
        // The libc call and the signal numbers are used on Linux only; elsewhere the test returns
        // at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        const double drain = 6;
        using var node = await ChildNode.Start(["--drain-time", drain.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await using var client = await RawClient.Open(node.Address + "/rooms");
        await client.Send(new Hello { AppId = "vantor-rooms", AppVersion = "1" });
        Assert.NotNull(await client.Expect<Welcome>());

        // the client does not answer the close: the node waits for it a little, and health says so meanwhile
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, kill(node.Process.Id, signal));
        var error = await client.Expect<ErrorMessage>(5000);
        Assert.Equal((ErrorCode.ServerShutdown, true), (error!.Code, error.Fatal));
        // Null means the close frame has arrived. Receive does not answer it, which keeps the node
        // in its stopping phase for the polling below.
        Assert.Null(await client.Receive(5000));
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, client.Ws.CloseStatus);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        string? health = null;
        bool refused = false;
        while (!node.Process.HasExited && clock.Elapsed.TotalSeconds < drain)
        {
            // The listener can go away before the process does, so a failed or timed-out request
            // is not an error here. The loop goes on until the process exits or the drain time has
            // passed.
            try
            {
                var r = await http.GetAsync($"http://127.0.0.1:{node.Port}/health");
                // Only the first 503 is used: its body is kept, and one new connection is tried
                // while the node is known to be stopping.
                if ((int)r.StatusCode == 503 && health is null)
                {
                    health = await r.Content.ReadAsStringAsync();
                    using var late = new ClientWebSocket();
                    try { await late.ConnectAsync(new Uri(node.Address + "/rooms"), CancellationToken.None); }
                    catch (WebSocketException) { refused = true; }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(20);
        }
        // The wait gets what is left of the limit: with 2 s gone, 6 + 1 - 2 leaves 5 s.
        Assert.True(node.Process.WaitForExit(TimeSpan.FromSeconds(drain + 1) - clock.Elapsed), "the node did not exit in time:\n" + node);
        // The overload without a timeout also waits for redirected output to be read to its end,
        // which the checks on the node's text below rely on.
        node.Process.WaitForExit();
        Assert.True(clock.Elapsed.TotalSeconds < drain + 1, $"stopped after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, node.Process.ExitCode);
        Assert.Contains("\"stopping\"", health);
        Assert.True(refused, "a new connection was taken while stopping");
        Assert.DoesNotContain("Unhandled exception", node.ToString());
        Assert.Contains("stopped in", node.ToString());
    }

    [Fact]
    public async Task TwoNodesOnOneMachineWithTheDefaultSettingsBothStart()
    {
        // each takes a free silo port, instead of one fixed port for every node
        var both = await Task.WhenAll(ChildNode.Start([]), ChildNode.Start([]));
        foreach (var node in both) node.Dispose();
    }
}
