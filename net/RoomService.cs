using vantor.platform.runtime;
using vantor.protocol;

namespace vantor.net;

/// <summary>
/// The room service as seen from the current device: one <see cref="RoomClient"/> per device, made on first use and
/// pumped once per frame in the device's network phase. Every notification runs on the device's main thread from that
/// pump, never inside the call that caused it.
/// </summary>
public static class RoomService
{
    private static readonly DeviceLocal<NetSettings?> _settings = new();
    private static NetSettings? _processSettings;

    private static RoomServiceSystem S => RoomServiceSystem.Current;

    /// <summary>The stored connection settings. Set outside a device (at start-up) they serve every device of the process;
    /// set on a device's main thread they serve that device only.</summary>
    public static NetSettings Settings
    {
        get => (Device.Current is { } d ? _settings.Get(d) : null) ?? _processSettings ?? (_processSettings = new NetSettings());
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Device.Current is not null) _settings.Value = value;
            else _processSettings = value;
        }
    }

    /// <summary>A scene the master client loads through <see cref="LoadLevel"/> is loaded by every client of the room.</summary>
    public static bool AutomaticallySyncScene { get => S.AutoSyncScene; set => S.AutoSyncScene = value; }
    public static string GameVersion { get => S.Client.GameVersion; set => S.Client.GameVersion = value ?? ""; }
    public static bool IsConnected => S.Client.IsConnected;
    public static bool IsConnectedAndReady => S.Client.IsConnectedAndReady;
    public static bool InRoom => S.Client.InRoom;
    public static bool IsMasterClient => S.Client.IsMasterClient;
    public static ServerKind ServerKind => S.Client.ServerKind;
    public static string? ServerAddress => S.Client.ServerAddress;
    /// <summary>The local player's nickname; a change reaches the room.</summary>
    public static string NickName { get => S.Client.NickName; set => S.Client.NickName = value; }
    public static RoomInfo? CurrentRoom => S.Client.CurrentRoom;
    /// <summary>The room's players ordered by actor number; empty outside a room.</summary>
    public static IReadOnlyList<RoomPlayer> PlayerList => S.Client.PlayerList;
    public static RoomPlayer? LocalPlayer => S.Client.LocalPlayer;
    public static RoomPlayer? MasterClient => S.Client.MasterClient;
    /// <summary>The current device's client, for tools and tests.</summary>
    public static RoomClient Client => S.Client;
    /// <summary>The scene asked for through <see cref="LoadLevel"/> or a room's scene load that is not loaded yet; null when none.</summary>
    public static string? LoadingScene => S.LoadingScene;

    /// <summary>Connects with <see cref="Settings"/>; the game version is <see cref="GameVersion"/> (which may still be set
    /// right after this call), or the settings' application version while that is empty.</summary>
    public static bool ConnectUsingSettings()
    {
        var s = Settings;
        return S.Client.Connect(s, string.IsNullOrEmpty(S.Client.GameVersion) ? s.AppVersion : null);
    }
    public static bool JoinRandomOrCreateRoom(JoinRandomRequest request) => S.Client.JoinRandomOrCreate(request);
    public static bool CreateRoom(string? roomName, RoomCreateOptions? options = null, string? lobby = null) => S.Client.CreateRoom(roomName, options, lobby);
    public static bool JoinRoom(string roomName) => S.Client.JoinRoom(roomName);
    /// <summary>Leaves the room; <paramref name="becomeInactive"/> keeps the place for a rejoin while the player time-to-live runs.</summary>
    public static bool LeaveRoom(bool becomeInactive = true) => S.Client.LeaveRoom(becomeInactive);
    public static void Disconnect() => S.Client.Disconnect();
    public static bool ReconnectAndRejoin() => S.Client.ReconnectAndRejoin();

    /// <summary>Loads the scene on this device (at the end of the frame). On the master client in a room it is also recorded
    /// for the room, so that with automatic synchronisation every client, and every later joiner, loads it. Delivery of
    /// received messages pauses until the scene is loaded.</summary>
    public static void LoadLevel(string sceneName) => S.LoadLevel(sceneName, sendToRoom: true);

    /// <summary>Master client only: opens or closes the room to matchmaking and joining by name.</summary>
    public static void SetRoomOpen(bool open) => S.Client.SetRoomOpen(open);

    /// <summary>Shows or hides the room in the lobby; master only (others get an error from the service).</summary>
    public static void SetRoomVisible(bool visible) => S.Client.SetRoomVisible(visible);

    /// <summary>Adds an <see cref="IConnectionListener"/>, <see cref="IMatchmakingListener"/> or <see cref="IRoomListener"/>.</summary>
    public static void AddListener(object listener) => S.Client.AddListener(listener);
    public static void RemoveListener(object listener) => S.Client.RemoveListener(listener);
}

/// <summary>The device system behind <see cref="RoomService"/>: owns the client, pumps it, routes remote calls and room scene loads.</summary>
internal sealed class RoomServiceSystem : IDeviceSystem, IRoomListener, IDisposable
{
    private static readonly DeviceLocal<RoomServiceSystem> _local = new(d => new RoomServiceSystem(d));

    public static RoomServiceSystem Current => _local.Value;
    public static RoomServiceSystem For(Device d) => _local.Get(d);

    private readonly Device _device;
    private readonly Dictionary<int, List<NetworkObject>> _objects = new();

    private RoomServiceSystem(Device device)
    {
        this._device = device;
        Client = new RoomClient();
        Client.AddListener(this);
        Client.Diagnostic += (level, text) =>
        {
            var l = level switch { DiagnosticLevel.Error => LogLevel.Error, DiagnosticLevel.Warning => LogLevel.Warning, _ => LogLevel.Info };
            device.Log.Write(l, "room service: " + text);
        };
        device.Scenes.SceneLoaded += OnSceneLoaded;
        device.AddSystem(this);
    }

    public RoomClient Client { get; }
    public bool AutoSyncScene { get; set; }
    public string? LoadingScene { get; private set; }

    /// <summary>After the UI (0) and before drawing systems that come later.</summary>
    public int Order => 100;

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Network) Client.Service();
    }

    public void LoadLevel(string sceneName, bool sendToRoom)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (!_device.Scenes.BuildList.Any(s => s.Name == sceneName))
        {
            _device.Log.Error($"LoadLevel: scene '{sceneName}' is not in the build list");
            return;
        }
        if (sendToRoom) Client.LoadSceneForRoom(sceneName);
        LoadingScene = sceneName;
        Client.DeliveryPaused = true;
        _device.Scenes.Load(sceneName);
    }

    private void OnSceneLoaded(Scene scene)
    {
        LoadingScene = null;
        Client.DeliveryPaused = false;
    }

    void IRoomListener.OnSceneLoadRequested(string sceneName)
    {
        if (!AutoSyncScene) return;
        if (LoadingScene == sceneName) return;
        if (LoadingScene is null && _device.Scenes.ActiveScene.name == sceneName) return;
        LoadLevel(sceneName, sendToRoom: false);
    }

    void IRoomListener.OnRemoteCall(RemoteCallEvent call)
    {
        if (!_objects.TryGetValue(call.ViewId, out var list) || list.Count == 0)
        {
            _device.Log.Warning($"remote call {call.Method}: no network object with view id {call.ViewId} in this scene");
            return;
        }
        bool invoked = false, mismatch = false;
        foreach (var no in list.ToArray())
        {
            if (!no.isActiveAndEnabled) continue;
            foreach (var b in no.sceneObject.GetComponents<Behaviour>())
            {
                if (b is NetworkObject || !b.enabled) continue;
                try
                {
                    switch (RemoteCallDispatcher.Dispatch(b, call))
                    {
                        case RemoteDispatch.Invoked: invoked = true; break;
                        case RemoteDispatch.ArgumentsDoNotMatch: mismatch = true; break;
                    }
                }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner)
                {
                    invoked = true;
                    _device.Log.Exception(inner, b);
                }
            }
        }
        if (!invoked)
            _device.Log.Warning(mismatch
                ? $"remote call {call.Method} on view {call.ViewId}: no handler takes {call.Args.Length} argument(s) of these types"
                : $"remote call {call.Method} on view {call.ViewId}: no remotely callable method of that name");
    }

    void IRoomListener.OnPlayerEntered(RoomPlayer player) { }
    void IRoomListener.OnPlayerLeft(RoomPlayer player) { }
    void IRoomListener.OnMasterChanged(RoomPlayer newMaster) { }

    internal void Register(NetworkObject no)
    {
        if (!_objects.TryGetValue(no.viewId, out var list)) _objects[no.viewId] = list = new List<NetworkObject>();
        if (!list.Contains(no)) list.Add(no);
    }

    internal void Unregister(NetworkObject no, int viewId)
    {
        if (_objects.TryGetValue(viewId, out var list)) list.Remove(no);
    }

    public void Dispose()
    {
        _device.Scenes.SceneLoaded -= OnSceneLoaded;
        Client.Dispose();
    }
}
