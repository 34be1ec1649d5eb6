/*
 * Kills one of two clustered service nodes during a running game and checks that the three players
 * carry on at the other. The survivor runs inside the test process, while the doomed node is a
 * child process, so it can be killed without taking the test down. Both share a Redis server and a
 * cluster id, and the devices know both addresses. The steps depend on their order: game started
 * on the doomed node, a chat line through it, the kill, the reconnect alert, the return, then chat
 * and deadline checked again.
 */
using Microsoft.Extensions.Logging;
using vantor.ChatGame;
using vantor.net;
using vantor.services;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>The node that holds a game's room dies outright in the middle of the game.</summary>
public class NodeDeathTests
{
    [RedisFact]
    public async Task TheGameGoesOnAfterItsNodeDiesWithItsDeadlineStillRunning()
    {
        await using var redis = await RedisServer.Start();
        // A fresh id for each run, eight hex digits long, which both nodes must be given to find
        // each other.
        var cluster = "game-" + Guid.NewGuid().ToString("N")[..8];
        var o = new ServiceOptions
        {
            Port = 0, LogLevel = LogLevel.Warning,
            Timing = new TimingOptions { HeartbeatIntervalMs = 200, ConnectionTimeoutMs = 3000, HelloTimeoutMs = 3000 },
        };
        o.Clustering.Mode = ClusteringMode.Redis;
        o.Clustering.RedisConnectionString = redis.Address;
        o.Clustering.ClusterId = cluster;
        o.Clustering.ProbeTimeoutMs = 1000;
        o.Clustering.MissedProbesLimit = 3;
        o.Clustering.DirectoryLeaseMs = 4000;
        await using var survivor = await ServiceHost.StartAsync(o, l => l.AddFilter(_ => false));
        using var doomed = await ChildNode.Start(
            ["--silo-port", Ports.Free().ToString(), "--cluster-id", cluster, "--clustering", "Redis", "--redis", redis.Address],
            new Dictionary<string, object>
            {
                ["LogLevel"] = "Warning", ["Clustering__ProbeTimeoutMs"] = 1000, ["Clustering__MissedProbesLimit"] = 3,
                ["Clustering__DirectoryLeaseMs"] = 4000, ["Timing__HeartbeatIntervalMs"] = 200, ["Timing__ConnectionTimeoutMs"] = 3000,
            });
        // every device starts on the node that will die, where its room is made; the survivor is its other address
        var settings = new NetSettings
        {
            UseDefaultServer = false, Server = doomed.Address, Servers = [survivor.Address], NetworkLogging = DiagnosticLevel.Warning,
        };
        using var t = new GameTable(settings, Menu.SealedVault, 3, "node-death");
        t.Step(() => t.Devices.All(GameTable.Started), "game started");
        Assert.All(t.Devices, d => Assert.Equal(doomed.Address, d.On(() => RoomService.Client.ServerAddress)));
        GameTable.Say(t[1], "before");
        // Waiting for the line to arrive proves that chat worked through the doomed node before it
        // goes.
        t.Step(() => GameTable.Texts(t[0]).Contains("before"), "B's line before the kill");

        doomed.Kill();
        const string Alert = "Canvas/Alert";
        // The alert must be seen first. Right after the kill a device may still believe it is in
        // its room, and the next wait could then pass before anything was lost.
        t.Step(() => t.Devices.All(d => d.Active(Alert) && d.Ui.Find<vantor.platform.ui.TextLabel>(Alert + "/Text").text == RoomGameManager.ReconnectingText),
            "reconnect alert everywhere");
        // Being in the room is not enough: each device must also see no player marked inactive, so
        // the others are back too.
        t.Step(() => t.Devices.All(d => !d.Active(Alert) && d.On(() => RoomService.InRoom && RoomService.PlayerList.All(p => !p.IsInactive))),
            "every device back in its room on the survivor", 60);
        Assert.All(t.Devices, d => Assert.Equal(survivor.Address, d.On(() => RoomService.Client.ServerAddress)));
        Assert.All(t.Devices, d => Assert.Equal(GameScenes.Level1Name, d.Scene));

        // the game goes on: a line of C reaches A and B, and every device's deadline still runs
        GameTable.Say(t[2], "1 0");
        t.Step(() => GameTable.Texts(t[0]).Contains("1 0") && GameTable.Texts(t[1]).Contains("1 0"), "C's line after the recovery");
        // The lose call is looked up by its method name; still pending means that the reconnect
        // neither dropped nor fired it.
        Assert.All(t.Devices, d => Assert.True(d.On(() => RoomGameManager.Instance!.IsDelayedCallPending(nameof(RoomGameManager.GameLose)))));
    }
}
