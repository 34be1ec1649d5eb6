using System.Text.RegularExpressions;
using vantor.platform.console;
using vantor.platform.media;
using vantor.platform.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.services.protocol;
using vantor.ui;

/// <summary>
/// One game of the chat room game on this device: seats the local player, routes chat lines and tones through remote
/// calls, speaks as the narrator on the master client, runs the deadline and shows the room service's alerts.
/// </summary>
public class RoomGameManager : RoomServiceBehaviour
{
    public const string Narrator = "AI";
    public const string NarratorAvatar = "Empty";
    public const string MenuScene = "Menu";
    public const float LoseAfter = 1200;
    public const float WarnAfter = 600;

    public const string LeftRoomText = "离开房间，点击确定返回大厅";
    public const string ReconnectingText = "断开连接，正在重连";
    public const string RejoinFailedText = "已经断开游戏，点击确定返回";

    public static readonly string[] Seats = ["A", "B", "C"];
    public static readonly string[] EnteringNames = ["A", "B", "C", "D", "E", "F", "G", "H", "I", "J"];

    private static readonly DeviceLocal<RoomGameManager?> instance = new();

    /// <summary>This device's manager, set when its scene starts.</summary>
    public static RoomGameManager? Instance
    {
        get => Device.Current == null ? null : instance.Value;
        set => instance.Value = value;
    }

    public string playerName = "";
    public SceneObject? playerPrefab;
    public ChatPanel? chatPanel;
    public RoomA? roomA;
    public SceneObject? roomB;
    public SceneObject? roomC;
    public AudioSource? audioSource;
    public SceneObject? winWindow;
    public SceneObject? loseWindow;
    public Alert? alert;
    private bool _isStart;

    private NetworkObject? _view;
    private double _startedAt = -1;
    private double _droppedAt = -1;
    // pauses between rejoin tries: 1 s doubling up to 8 s, so several fit in the place's time-to-live
    private readonly ReconnectBackoff _rejoinBackoff = new(1, 8, 30);
    private int _playerTtlMs;

    /// <summary>The game has started on this device.</summary>
    public bool IsStarted => _isStart;

    /// <summary>Seconds until the deadline, from the moment the game started here; null before the start or after the end.</summary>
    public float? TimeLeft => _startedAt < 0 || !IsDelayedCallPending(nameof(GameLose))
        ? null
        : Math.Max(0, LoseAfter - (float)(Device.Clock.Time - _startedAt));

    private NetworkObject View => _view ??= GetComponent<NetworkObject>() ?? sceneObject.AddComponent<NetworkObject>();

    protected override void OnStart()
    {
        Instance = this;
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        if (!RoomService.IsConnected)
        {
            Scenes.Load(MenuScene);
            return;
        }
        var panel = chatPanel!;
        panel.SetUser("A", "A", 0);
        panel.SetUser("B", "B", 0);
        panel.SetUser("C", "C", 0);
        panel.SetUser(Narrator, NarratorAvatar, 0);

        roomA?.Hide();
        roomB?.Hide();
        roomC?.Hide();
        panel.backBtn?.Hide();

        int index = IndexOf(RoomService.LocalPlayer);
        Log.Info("PlayerIndex:" + index);
        if (index is >= 0 and < 3)
        {
            var seat = Seats[index];
            panel.SetUser(seat, seat, 1);
            panel.currentUser = panel.users[seat];
            switch (index)
            {
                case 0: roomA?.Show(); break;
                case 1: roomB?.Show(); break;
                case 2: roomC?.Show(); break;
            }
            if (View.Owner is { } owner) owner.NickName = seat;
            if (index == 2 && panel.inputField is { } field)
            {
                field.onValueChanged.AddListener(OnInputFieldValueChange);
                if (field.placeholder is TextLabel hint) hint.text = "只能输入 1、0 和空格，回车发送";
            }
        }
        _playerTtlMs = RoomService.CurrentRoom?.PlayerTtlMs ?? 0;

        DevConsole.Register("leave", "LeaveRoom", () => RoomService.LeaveRoom());
        DevConsole.Register("disconnect", "disconnect", RoomService.Disconnect);
        DevConsole.Register("SendChatAll", "SendChatAll", (string senderID, string content) => SendChatAll(senderID, content));
        DevConsole.Register("SendChatPrivate", "SendChatPrivate",
            (string senderID, string receiverId, string content) => SendChatPrivate(senderID, receiverId, content));
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The player's position in the room's player list; -1 when not in it.</summary>
    public static int IndexOf(RoomPlayer? player)
    {
        if (player == null) return -1;
        var list = RoomService.PlayerList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActorNumber == player.ActorNumber) return i;
        return -1;
    }

    /// <summary>"A", "B" or "C" for the local player's position; null for any other position or outside a room.</summary>
    public static string? LocalSeat()
    {
        int i = IndexOf(RoomService.LocalPlayer);
        return i is >= 0 and < 3 ? Seats[i] : null;
    }

    // ------------------------------------------------------------ sending

    public void SendChatAll(string senderID, string content)
    {
        if (!RoomService.InRoom) return;
        Log.Info("SendChatAll:" + senderID + "," + content);
        View.Call(nameof(OnReceiveChat), RemoteTarget.All, senderID, content);
    }

    public void SendChatOthers(string senderID, string content)
    {
        if (!RoomService.InRoom) return;
        Log.Info("SendChatOthers:" + senderID + "," + content);
        View.Call(nameof(OnReceiveChat), RemoteTarget.Others, chatPanel?.currentUser?.id, content);
    }

    public void SendChatPrivate(string senderID, string receiverId, string content)
    {
        if (!RoomService.InRoom) return;
        Log.Info("SendChatPrivate:" + senderID + "," + receiverId + "," + content);
        View.Call(nameof(OnReceiveChat), RemoteTarget.Others, senderID, receiverId, content);
    }

    public void BroadcastSound(string v) => View.Call(nameof(OnRecevieSound), RemoteTarget.Others, v);

    public void SendCommand(string cmd, params object?[] values) => View.Call(cmd, RemoteTarget.Others, values);

    // ------------------------------------------------------------ receiving

    [RemoteCallable]
    public void OnReceiveChat(string senderID, string content)
    {
        Log.Info("OnReceiveChat:" + senderID + "," + content);
        chatPanel?.AddRecord(senderID, content);
    }

    [RemoteCallable]
    public void OnReceiveChat(string senderID, string receiverID, string content)
    {
        Log.Info("OnReceiveChat:" + senderID + "," + receiverID + "," + content);
        if (string.IsNullOrEmpty(receiverID))
        {
            OnReceiveChat(senderID, content);
            return;
        }
        if (receiverID == chatPanel?.currentUser?.id) chatPanel.AddRecord(senderID, "[私聊]" + content);
    }

    [RemoteCallable]
    public void OnRecevieSound(string v)
    {
        Log.Info("OnRecevieSound:" + v);
        if (chatPanel?.currentUser?.id == "B") PlayMusic(v);
    }

    [RemoteCallable]
    public void StartGame()
    {
        if (_isStart) return;
        _isStart = true;
        Log.Info("StartGame");
        if (RoomService.IsMasterClient)
        {
            SendChatAll(Narrator, "所有玩家苏醒，游戏正式开始。");
            SendChatAll(Narrator, "点击左上角按钮返回各自房间。");
            SendChatAll(Narrator, "毒气机关将在20分钟后启动，请在此前解除防御系统。");
            SendChatPrivate(Narrator, "B", "玩家B请竖起耳朵。");
            SendChatPrivate(Narrator, "C", "注意：你的手机只能输入1、0和空格");
            RoomService.SetRoomOpen(false);
        }
        _startedAt = Device.Clock.Time;
        CallLater(nameof(GameLose), LoseAfter);
        CallLater(nameof(TimeTip), WarnAfter);
        chatPanel?.backBtn?.Show();
    }

    [RemoteCallable]
    public void GameOver(bool isWin)
    {
        if (RoomService.IsMasterClient) View.Call(nameof(GameOver), RemoteTarget.OthersBuffered, isWin);
        (isWin ? winWindow : loseWindow)?.SetActive(true);
        CancelDelayedCall(nameof(GameLose));
    }

    // ------------------------------------------------------------ other operations

    public void PlayMusic(string obj)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.clip = BuiltinResources.LoadAudioClip(obj);
        audioSource.Play();
    }

    public void TimeTip()
    {
        if (RoomService.IsMasterClient) SendChatAll(Narrator, "毒气机关启动还有10分钟。");
    }

    public void GameLose() => GameOver(false);

    public void LeaveRoom() => RoomService.LeaveRoom(becomeInactive: true);

    public void OnInputFieldValueChange(string inputInfo)
    {
        var field = chatPanel?.inputField;
        if (field == null) return;
        var kept = Regex.Replace(field.text, "[^01 ]", "");
        if (kept != field.text) field.text = kept;
    }

    // ------------------------------------------------------------ room service notifications

    public override void OnPlayerEntered(RoomPlayer player)
    {
        if (!RoomService.IsMasterClient) return;
        if (_isStart)
        {
            SendChatAll(Narrator, "玩家" + player.NickName + "回到游戏。");
            return;
        }
        int index = IndexOf(player);
        if (index >= 0 && index < EnteringNames.Length) player.NickName = EnteringNames[index];
        SendChatAll(Narrator, "欢迎玩家" + player.NickName + "加入游戏。");
        var room = RoomService.CurrentRoom!;
        if (room.PlayerCount == room.MaxPlayers) View.Call(nameof(StartGame), RemoteTarget.All);
        else SendChatAll(Narrator, "等待其他玩家苏醒中");
    }

    public override void OnPlayerLeft(RoomPlayer player)
    {
        if (RoomService.IsMasterClient) SendChatAll(Narrator, "玩家" + player.NickName + "离开了游戏。");
    }

    public override void OnRoomLeft()
    {
        Log.Info("OnLeftRoom");
        alert?.Show(LeftRoomText, true, () => Scenes.Load(MenuScene));
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        alert?.Show(ReconnectingText, false, null);
        Log.Info("OnDisconnected: " + cause);
        if (_droppedAt < 0)
        {
            _droppedAt = Device.Clock.UnscaledTime;
            Rejoin();
        }
        // the last try failed to connect: try again after a growing pause until the place in the room has expired
        else if (!IsDelayedCallPending(nameof(Rejoin))) CallLater(nameof(Rejoin), (float)_rejoinBackoff.Next(Device.Clock.UnscaledTime));
    }

    /// <summary>Reconnects and takes the place in the room back; gives up once the player time-to-live has passed.</summary>
    public void Rejoin()
    {
        double ttl = (_playerTtlMs > 0 ? _playerTtlMs : 60000) / 1000.0;
        bool expired = _droppedAt >= 0 && Device.Clock.UnscaledTime - _droppedAt > ttl;
        if (expired || !RoomService.ReconnectAndRejoin())
        {
            if (RoomService.Client.State != RoomClientState.Disconnected) return; // a try is under way
            _droppedAt = -1;
            OnRoomJoinFailed(ErrorCode.RoomNotFound, expired ? "the place in the room has expired" : "no room to go back to");
        }
    }

    public override void OnRoomJoined()
    {
        _droppedAt = -1;
        _rejoinBackoff.Connected(Device.Clock.UnscaledTime);
        alert?.Hide();
    }

    public override void OnRoomJoinFailed(ErrorCode code, string message)
    {
        _droppedAt = -1;
        CancelDelayedCall(nameof(Rejoin));
        alert?.Show(RejoinFailedText, true, () => Scenes.Load(MenuScene));
        Log.Info("OnJoinRoomFailed：" + message);
    }
}
