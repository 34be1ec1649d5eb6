using vantor.io;
using vantor.net;
using vantor.platform.runtime;
using vantor.protocol;
using vantor.utils;

namespace vantor.ChatGame;

/// <summary>The lobby: loads the resource list, connects, and matchmakes into a room of the chosen mode; then loads "Level1".</summary>
public class Menu : RoomServiceBehaviour
{
    /// <summary>
    /// The mode names double as the room name that PlayGame sends, and they are compared exactly,
    /// including case.
    /// </summary>
    public const string SealedVault = "SealedVault";
    public const string KillGame = "KillGame";
    public const string GameScene = "Level1";

    /// <summary>Longest wait between two connection attempts after a failure, in seconds.</summary>
    public const float MaxRetryDelay = 30;

    public string gameVersion = "1";
    public SceneObject? progressLabel;
    public SceneObject? controlPanel;
    // a connection that lasted a minute starts the pauses over
    private readonly ReconnectBackoff _backoff = new(1, MaxRetryDelay, 60);
    private string? _pendingMode;
    private bool _retriedName;
    private double _retryAt = -1;

    /// <summary>Why the last connection ended; <see cref="DisconnectCause.None"/> while connected or before the first try.</summary>
    public DisconnectCause LastCause { get; private set; }

    /// <summary>Seconds until the next connection attempt after a failure; null while none is planned.</summary>
    public float? RetryIn => _retryAt < 0 ? null : MathF.Max(0, (float)(_retryAt - Device.Clock.UnscaledTime));

    protected override void OnCreate() => RoomService.AutomaticallySyncScene = true;

    protected override void OnStart()
    {
        progressLabel?.SetActive(true);
        controlPanel?.SetActive(false);
        StartLoad();
    }

    public void StartLoad()
    {
        var loader = SingletonMono<AssetLoadManager>.Instance;
        loader.baseURL = AppHost.AssetFolder;
        loader.loadConfigFile("resource.json");
        loader.onComplete = OnLoadComp;
    }

    public void OnLoadComp() => Connect();

    public void Connect()
    {
        // With a connection already up no new one is started, so the controls are shown here
        // instead of waiting for OnReadyForMatchmaking.
        if (RoomService.IsConnected)
        {
            ShowBoth();
            return;
        }
        RoomService.ConnectUsingSettings();
        RoomService.GameVersion = gameVersion;
    }

    public override void OnReadyForMatchmaking(ServerKind serverKind, string serverAddress)
    {
        Log.Info("Connected to the matchmaking server");
        Log.Info("Server kind: " + RoomService.ServerKind);
        Log.Info("Server address: " + RoomService.ServerAddress);
        _backoff.Connected(Device.Clock.UnscaledTime);
        _retryAt = -1;
        LastCause = DisconnectCause.None;
        ShowBoth();
    }

    private void ShowBoth()
    {
        progressLabel?.SetActive(true);
        controlPanel?.SetActive(true);
    }

    public void PlayGame(string gameName)
    {
        _retriedName = false;
        JoinOrCreate(gameName, gameName);
    }

    private void JoinOrCreate(string gameName, string roomName)
    {
        RoomCreateOptions options;
        int expectedMaxPlayers;
        if (gameName == SealedVault)
        {
            options = new RoomCreateOptions { MaxPlayers = 3, IsVisible = true, IsOpen = true, PlayerTtlMs = 60000, EmptyRoomTtlMs = 300000 };
            expectedMaxPlayers = 3;
        }
        else if (gameName == KillGame)
        {
            options = new RoomCreateOptions { MaxPlayers = 4, IsVisible = true, IsOpen = true };
            expectedMaxPlayers = 4;
        }
        else return;
        _pendingMode = gameName;
        RoomService.JoinRandomOrCreateRoom(new JoinRandomRequest
        {
            ExpectedMaxPlayers = expectedMaxPlayers,
            Mode = MatchmakingMode.FillRoom,
            Lobby = null,
            RoomName = roomName,
            Options = options,
        });
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        Log.Warning("Disconnected from the room service: " + cause);
        if (cause == DisconnectCause.ClientRequest) return;
        LastCause = cause;
        // never leave the player stuck: try again, waiting twice as long each time
        float delay = (float)_backoff.Next(Device.Clock.UnscaledTime);
        _retryAt = Device.Clock.UnscaledTime + delay;
        CancelDelayedCall(nameof(RetryConnect));
        CallLater(nameof(RetryConnect), delay);
    }

    public void RetryConnect()
    {
        _retryAt = -1;
        // The connection may have come up during the wait, in which case there is nothing left to
        // do.
        if (!RoomService.IsConnected) Connect();
    }

    public override void OnRandomJoinFailed(ErrorCode code, string message)
    {
        // the mode's room name is held by a room that takes no one (a game under way or over): the mode's own room
        // under a name of its own, so that the next players of this mode are matched into it
        if (code is ErrorCode.RoomClosed or ErrorCode.RoomFull && _pendingMode is { } mode && !_retriedName)
        {
            _retriedName = true;
            Log.Info("Room " + mode + " takes no players, creating another " + mode + " room");
            JoinOrCreate(mode, mode + "-" + Guid.NewGuid().ToString("N")[..6]);
            return;
        }
        _pendingMode = null;
        Log.Info("No random room available, creating a room");
        RoomService.CreateRoom(null, new RoomCreateOptions { MaxPlayers = 4 });
    }

    public override void OnRoomJoined()
    {
        var room = RoomService.CurrentRoom!;
        Log.Info("Now in a room");
        Log.Info(room.Name + "人数：" + room.PlayerCount);
        Log.Info(room.PlayersToText());
        RoomService.LoadLevel(GameScene);
    }
}
