using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>Calls Service() on each client, as each device's frame would, until a condition holds.</summary>
public static class Pump
{
    public static async Task Until(Func<bool> done, params RoomClient[] clients) => await Until(done, clients, [], 30000);

    public static Task Until(Func<bool> done, RoomClient[] rooms, ChatClient[] chats, int timeoutMs = 30000, string? what = null) =>
        Wait.UntilAsync(what ?? "the condition", () =>
        {
            foreach (var c in rooms) c.Service();
            foreach (var c in chats) c.Service();
            return done();
        }, timeoutMs / 1000.0);

    /// <summary>Pumps for a while (to show that something does not happen).</summary>
    public static async Task For(int ms, params RoomClient[] clients)
    {
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end)
        {
            foreach (var c in clients) c.Service();
            await Task.Delay(5);
        }
    }
}
