using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>A room client with its recorder.</summary>
public sealed class Device : IDisposable
{
    public readonly RoomClient Client;
    public readonly RoomRecorder Rec = new();

    public Device(string nickname, RoomClientOptions? options = null)
    {
        Client = new RoomClient(options);
        Client.AddListener(Rec);
        Client.NickName = nickname;
    }

    public void Dispose() => Client.Dispose();

    public static async Task<Device[]> ConnectAll(ServiceFixture f, params string[] names) => await ConnectAll(f.Settings(), names);

    public static async Task<Device[]> ConnectAll(NetSettings settings, params string[] names)
    {
        var devices = names.Select(n => new Device(n)).ToArray();
        foreach (var d in devices) d.Client.Connect(settings, settings.AppVersion);
        try { await Pump.Until(() => devices.All(d => d.Rec.Ready), devices.Select(d => d.Client).ToArray()); }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": " + string.Join("; ", devices.Select(d => $"{d.Client.NickName} {d.Client.State} [{string.Join(", ", d.Rec.Log)}]")), e);
        }
        return devices;
    }
}
