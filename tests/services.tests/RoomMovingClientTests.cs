/*
 * Plays the server side of a room move with a small in-process web server, so that the moment and
 * form of each answer are fixed. The script welcomes the client, lets it join, tells it at once
 * that the room has moved, refuses the first rejoin with a retryable code and accepts the next
 * one. The real room client is pumped against this until it has joined twice. The recorded arrival
 * times of the rejoins then show whether it paused before asking again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.protocol;

namespace vantor.tests.services;

/// <summary>The room client against a scripted node: a room that moves and is not back at the first rejoin.</summary>
public class RoomMovingClientTests
{
    /// <summary>
    /// Builds a complete binary frame, header and encoded body. The sequence number stays 0 except
    /// for the Joined answers, which are sent with 1.
    /// </summary>
    private static byte[] Frame(Message m, long seq = 0) => FrameCodec.WithHeader(m.Type, seq, FrameCodec.EncodeBody(m));

    /// <summary>
    /// The same one-player room serves the first join and the rejoin. Actor 1 is both the local
    /// player and the master, and only the rejoined flag differs.
    /// </summary>
    private static Joined JoinedFrame(string room, bool rejoined) => new()
    {
        Room = new RoomState { Name = room, MaxPlayers = 4, IsOpen = true, IsVisible = true, PlayerTtlMs = 5000, MasterActor = 1, Players = [new PlayerInfo(1, "A", true)] },
        LocalActor = 1, Rejoined = rejoined,
    };

    [Theory]
    [InlineData(ErrorCode.RoomMoving, true)]
    [InlineData(ErrorCode.StoreUnavailable, true)]
    [InlineData(ErrorCode.RoomMoving, false)] // sent as an Error to the request
    public async Task ARejoinAnsweredWithARetryableCodeIsAskedAgainAfterAPauseOnTheSameConnection(ErrorCode code, bool asMatchFailed)
    {
        const string room = "moving";
        var rejoins = new List<long>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The real
        // address can be read only after the app has started.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/rooms", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buf = new byte[1 << 16];
            Task Send(byte[] f) => ws.SendAsync(f, WebSocketMessageType.Binary, true, CancellationToken.None);
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                switch (FrameCodec.Decode(buf.AsMemory(0, r.Count).ToArray()).Message)
                {
                    case Hello:
                        // The welcome names this same host as the server address, so the client
                        // has no other node to go to.
                        await Send(Frame(new Welcome { SessionToken = new byte[16], ServerKind = ServerKind.Matchmaker, ServerAddress = "ws://" + ctx.Request.Host, HeartbeatMs = 1000, NodeId = "fake", MaxFrameBytes = 65536 }));
                        break;
                    case JoinRoom:
                        await Send(Frame(JoinedFrame(room, false), 1));
                        // Follows the join directly: the client is put out of the room with
                        // RoomMoved, which is what makes it send a rejoin by itself.
                        await Send(Frame(new Left { Reason = ErrorCode.RoomMoved }));
                        break;
                    case RejoinRoom:
                        lock (rejoins) rejoins.Add(Environment.TickCount64);
                        // The first request gets the refusal, later ones succeed. The refusal
                        // takes one of two forms, a MatchFailed for the rejoin operation or a
                        // general error that names RejoinRoom as its request, and the client must
                        // retry after both.
                        if (rejoins.Count == 1)
                            await Send(asMatchFailed
                                ? Frame(new MatchFailed { Operation = MatchOperation.Rejoin, Code = code, Text = "not yet" })
                                : Frame(new ErrorMessage { Code = code, Text = "not yet", Request = (byte)MessageType.RejoinRoom }));
                        else await Send(Frame(JoinedFrame(room, true), 1));
                        break;
                }
            }
        });
        await app.StartAsync();
        // Kestrel reports an http address with the chosen port; the client needs the same one with
        // the ws scheme.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().Replace("http://", "ws://");

        var d = new Device("A", new RoomClientOptions { AcceptRedirect = false });
        d.Client.Connect(new NetSettings { UseDefaultServer = false, Server = address, AppVersion = "1" }, "1");
        await Pump.Until(() => d.Rec.Ready, d.Client);
        d.Client.JoinRoom(room);
        // The first "joined" comes from JoinRoom and the second from the accepted rejoin. Waiting
        // for a count of 2 therefore covers the whole move.
        await Pump.Until(() => d.Rec.Log.Count(l => l == "joined") == 2, [d.Client], [], 10000, "back in the room");

        Assert.Equal(RoomClientState.InRoom, d.Client.State);
        Assert.Null(d.Rec.FailKind); // the game heard of no failure
        Assert.Equal(2, rejoins.Count);
        // The lower bound is what proves the pause, as an immediate retry would arrive within a
        // few milliseconds. It lies well below 200 to leave room for jitter, and the upper bound
        // is wide for slow machines.
        Assert.InRange(rejoins[1] - rejoins[0], 90, 5000); // after the first pause (200 ms, with jitter)
        d.Dispose();
        await app.StopAsync();
    }
}
