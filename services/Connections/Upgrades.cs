/*
 * Admits or refuses a WebSocket by node state and client address, then runs the admitted
 * connection to its end. Admit returning null means the address has entered the limiter, and that
 * entry must be given back exactly once: by Serve, which does so however it ends, or by Leave if
 * the socket never opened. Calling both for one admission would give it back twice.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using vantor.services.Grains;
using vantor.services.Sockets;

namespace vantor.services.Connections;

/// <summary>Who may open a room or chat WebSocket on this node, and serving it: the same for both socket paths.</summary>
internal sealed class Upgrades(IServiceProvider services, ServiceOptions options, NodeInfo node) : IUpgradeHandler
{
    private readonly AddressLimiter _limiter = services.GetRequiredService<AddressLimiter>();
    private readonly ServiceMetrics _metrics = services.GetRequiredService<ServiceMetrics>();
    private readonly ILoggerFactory _logs = services.GetRequiredService<ILoggerFactory>();

    public (int Status, string Reason, string Text)? Admit(bool rooms, IPAddress address)
    {
        // Checked before the limiter, so a 503 leaves no entry behind that nobody would give back.
        if (node.IsStopping) return (503, "Service Unavailable", "the node is stopping");
        if (!_limiter.TryEnter(address)) return (429, "Too Many Requests", "too many connections from this address");
        return null;
    }

    /// <summary>Gives up an admission whose socket never opened.</summary>
    public void Leave(IPAddress address) => _limiter.Leave(address);

    public async Task Serve(bool rooms, IPAddress address, WebSocket ws)
    {
        try
        {
            // RunAsync disposes the socket itself; this covers a failure before it runs, such as a
            // service lookup that throws.
            using (ws)
            {
                if (rooms) _metrics.RoomConnection(+1); else _metrics.ChatConnection(+1);
                var stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
                // Whichever token fires first makes RunAsync queue a ServerShutdown error and
                // close with EndpointUnavailable; one that has already fired does so as soon as
                // RunAsync registers on it.
                using var either = CancellationTokenSource.CreateLinkedTokenSource(stopping, node.Stopping);
                WireConnection connection = rooms
                    ? new RoomConnection(ws, services.GetRequiredService<IGrainFactory>(), services.GetRequiredService<LocalSessions>(), options, _metrics, node, _logs.CreateLogger("vantor.services.Rooms"))
                    : new ChatConnection(ws, services.GetRequiredService<IGrainFactory>(), options, _metrics, node, _logs.CreateLogger("vantor.services.Chat"));
                try { await connection.RunAsync(either.Token); }
                finally { if (rooms) _metrics.RoomConnection(-1); else _metrics.ChatConnection(-1); }
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException)
        {
            // the node stopped while the connection started
        }
        finally { _limiter.Leave(address); }
    }
}
