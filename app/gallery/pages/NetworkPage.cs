/*
 * Shows a room service's state, with RoomProbe doing the work and NetworkPage only building labels
 * and buttons for it. The probe takes its address from Server or from an in-process service whose
 * start-up task is shared through _local. OnFrame polls that task, services the client and
 * rewrites a label only when its value changes. The room count takes a separate path, a routine
 * that reads the metrics over HTTP. The client ends with the page, while the in-process service
 * lasts as long as the device.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using vantor.app.play;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.web;
using vantor.services;

namespace vantor.app.gallery.pages;

/// <summary>
/// The room service: connects to the gallery's --server, or to a service started in this process on 127.0.0.1 the
/// first time the page opens, and shows the connection state, the round-trip time and the number of rooms.
/// </summary>
public sealed class NetworkPage : GalleryPage
{
    public override string TitleKey => "page.network";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        var probe = content.AddComponent<RoomProbe>();
        probe.Server = Gallery.Server;
        probe.Intro = GalleryUI.Label(c, "network.starting", 20, "Intro");
        var row = GalleryUI.Row(c, 44, "Actions");
        probe.State = GalleryUI.Label(c, "network.state", 22, "State");
        // Written here because the probe updates this label only once it has a client.
        GalleryUI.SetArgs(probe.State, GalleryUI.Text("network.state." + RoomClientState.Disconnected));
        probe.RoundTrip = GalleryUI.Label(c, "network.rttNone", 22, "RoundTrip");
        probe.Rooms = GalleryUI.Label(c, "network.rooms", 22, "Rooms");
        GalleryUI.SetArgs(probe.Rooms, "?");
        GalleryUI.Button(row, "network.connect", probe.Connect, 150, 40, "Connect");
        GalleryUI.Button(row, "network.disconnect", probe.Disconnect, 150, 40, "Disconnect");
        GalleryUI.Button(row, "network.create", probe.ToggleRoom, 170, 40, "CreateRoom");
    }
}

/// <summary>The page's room client: serviced every frame, pinged every second; the room count is read from the service's metrics.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: OnDestroyed disposes the client")]
public sealed class RoomProbe : Behaviour
{
    /// <summary>The in-process service, started once per device and stopped with it.</summary>
    private static readonly DeviceLocal<Task<RunningService>?> _local = new();

    public string? Server;
    public TextLabel? Intro, State, RoundTrip, Rooms;

    private RoomClient? _client;
    /// <summary>
    /// Null until an address is known; until then Connect does nothing.
    /// </summary>
    private string? _address;
    /// <summary>
    /// Starts outside the named states so that the client's first state counts as a change and is
    /// shown.
    /// </summary>
    private RoomClientState _shown = (RoomClientState)(-1);
    /// <summary>
    /// Negative round trips are shown as no measurement; -2 marks that nothing has been shown yet.
    /// </summary>
    private long _shownRtt = -2;
    private float _nextPing, _nextCount;
    /// <summary>
    /// True while a metrics request is under way, so that two never overlap.
    /// </summary>
    private bool _counting;

    // at start, not at creation: the page sets the address after adding this component
    protected override void OnStart()
    {
        if (Server != null)
        {
            _address = new NetSettings { UseDefaultServer = false, Server = Server }.BaseAddress();
            Device.Log.Info($"gallery room service given: {_address}");
        }
        else if (_local.Value == null)
        {
            // The task is stored before it completes, so a page opened meanwhile waits for the
            // same service instead of starting another.
            var starting = LocalRoom.StartServicesAsync();
            _local.Value = starting;
            Device.DisposeWithDevice(new StopWhenDisposed(starting));
        }
    }

    protected override void OnFrame()
    {
        // Entered only while the address is missing. Success sets it and connects, which closes
        // this branch; a failed start leaves it null and shows the error.
        if (_address == null && _local.Value is { IsCompleted: true } t)
        {
#pragma warning disable RS0030 // the task has completed: reading its result does not block
            if (t.IsCompletedSuccessfully) _address = t.Result.Address;
#pragma warning restore RS0030
            else if (Intro) GalleryUI.Localize(Intro!, "network.failed", t.Exception?.GetBaseException().Message ?? "?");
            if (_address != null)
            {
                Device.Log.Info($"gallery room service on {_address}");
                Connect();
            }
        }
        // The key check limits the rebinding to once instead of every frame.
        if (_address != null && Intro && Intro!.GetComponent<Language.LanguageText>()?.Key != "network.intro")
            GalleryUI.Localize(Intro, "network.intro", _address);
        if (_client == null) return;
        // Comes before the reads of State and RoundTripMs below, so the labels show the result of
        // this frame's servicing.
        _client.Service();
        float now = (float)Device.Clock.UnscaledTime;
        if (now >= _nextPing && _client.IsConnected)
        {
            _nextPing = now + 1;
            _client.Ping();
        }
        if (now >= _nextCount && !_counting)
        {
            // Counts start at least two seconds apart and wait for the previous one: started at 10
            // and answered at 13, the next begins on the first frame after the answer.
            _nextCount = now + 2;
            StartRoutine(CountRooms());
        }
        if (_client.State != _shown && State)
        {
            _shown = _client.State;
            GalleryUI.SetArgs(State!, GalleryUI.Text("network.state." + _shown));
            Device.Log.Info($"gallery network state: {_shown}");
        }
        long rtt = _client.RoundTripMs;
        if (rtt != _shownRtt && RoundTrip)
        {
            _shownRtt = rtt;
            if (rtt < 0) GalleryUI.Localize(RoundTrip!, "network.rttNone");
            else GalleryUI.Localize(RoundTrip!, "network.rtt", rtt.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void Connect()
    {
        // Without an address, or when already connected, nothing happens. Any other existing
        // client, even one still connecting, is disposed and replaced.
        if (_address == null) return;
        if (_client is { IsConnected: true }) return;
        _client?.Dispose();
        _client = new RoomClient();
        _client.Connect(new NetSettings { UseDefaultServer = false, Server = _address }, "1");
        // Makes the first ping due as soon as the connection is up.
        _nextPing = 0;
    }

    /// <summary>
    /// The client is kept, so OnFrame goes on servicing it and can show the new state.
    /// </summary>
    public void Disconnect() => _client?.Disconnect();

    /// <summary>Creates a room when in none, leaves it otherwise.</summary>
    public void ToggleRoom()
    {
        if (_client == null) return;
        if (_client.InRoom) _client.LeaveRoom();
        else if (_client.IsConnectedAndReady) _client.CreateRoom("gallery-" + Guid.NewGuid().ToString("N")[..8]);
        // Makes a new room count due on the next frame, unless one is already running.
        _nextCount = 0;
    }

    private string? _shownRooms;

    private IEnumerator CountRooms()
    {
        if (_address == null) yield break;
        _counting = true;
        // The metrics are read over HTTP from the same host, so a WebSocket scheme is swapped for
        // its HTTP counterpart, secure for secure.
        var http = _address.Replace("wss://", "https://").Replace("ws://", "http://");
        using var request = WebRequest.Get(http.TrimEnd('/') + "/metrics");
        request.timeout = 5;
        yield return request.Send();
        // Cleared before the error checks, so a failed request does not stop later counts.
        _counting = false;
        // The label is tested again because it may have been destroyed during the wait.
        if (request.isNetworkError || request.isHttpError || !Rooms) yield break;
        try
        {
            // Empty or malformed text raises the JsonException caught below, and a missing "rooms"
            // entry fails the pattern; either way the last count stays on show.
            if (JsonNode.Parse(request.text ?? "")?["rooms"] is JsonNode n && n.ToJsonString() is var rooms && rooms != _shownRooms)
            {
                _shownRooms = rooms;
                GalleryUI.SetArgs(Rooms!, rooms);
                Device.Log.Info($"gallery rooms: {rooms}");
            }
        }
        catch (System.Text.Json.JsonException) { }
    }

    protected override void OnDestroyed()
    {
        _client?.Disconnect();
        _client?.Dispose();
        _client = null;
    }

    /// <summary>
    /// Holds the start-up task rather than the service, since the device may be disposed before the
    /// start has finished.
    /// </summary>
    private sealed class StopWhenDisposed(Task<RunningService> starting) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                // Blocks for up to 10 seconds for the start and 10 more for the stop. A failed
                // start makes Wait throw the AggregateException caught below, as there is no
                // service to stop.
                if (starting.Wait(TimeSpan.FromSeconds(10)) && starting.IsCompletedSuccessfully)
#pragma warning disable RS0030 // the task has completed: reading its result does not block
                    starting.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
#pragma warning restore RS0030
            }
            catch (AggregateException) { }
        }
    }
}
