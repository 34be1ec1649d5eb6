using System.Text.RegularExpressions;
using vantor.ChatGame;
using vantor.platform.console;
using vantor.platform.media;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.protocol;
using vantor.ui;

/// <summary>How a game ended.</summary>
public enum GameEnd { Won, TimeUp, WrongPasswords, SeatGone }

/// <summary>
/// One game of the chat room game on this device: seats the local player, routes chat lines and tones through remote
/// calls, speaks as the narrator on the master client, runs the deadline and shows the room service's alerts.
/// </summary>
public class RoomGameManager : RoomServiceBehaviour
{
    public const string Narrator = "AI";
    public const string NarratorAvatar = "Empty";
    public const string MenuScene = "Menu";
    public const float LoseAfter = GameSettings.DefaultLoseAfter;
    public const float WarnAfter = GameSettings.DefaultWarnAfter;
    public const string ReconnectedText = "已重新连接";
    /// <summary>How long an announcement waits for this device to turn out to be the master (roles change after leaves).</summary>
    public const float AnnounceWindow = 3;
    /// <summary>How long the master's calls still count after the role moved on: they may have been sent before it knew.</summary>
    public const float FormerMasterGrace = 3;

    public const string LeftRoomText = "离开房间，点击确定返回大厅";
    public const string ReconnectingText = "断开连接，正在重连";
    public const string RejoinFailedText = "已经断开游戏，点击确定返回";

    /// <summary>
    /// Indexed by position in the room's player list. The letters also serve as chat ids and avatar
    /// names.
    /// </summary>
    public static readonly string[] Seats = ["A", "B", "C"];
    public static readonly string[] EnteringNames = ["A", "B", "C", "D", "E", "F", "G", "H", "I", "J"];

    private static readonly DeviceLocal<RoomGameManager?> instance = new();

    /// <summary>This device's manager, set when its scene starts.</summary>
    public static RoomGameManager? Instance
    {
        // The value is held per device, so with no current device the getter gives null instead of
        // reading it.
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
    /// <summary>The lines under the win and lose windows' texts: time taken, why the game was lost, the seats' names.</summary>
    public TextLabel? winDetails;
    public TextLabel? loseDetails;
    private bool _isStart;

    private NetworkObject? _view;
    private double _startedAt = -1;
    private double _droppedAt = -1;
    // pauses between rejoin tries: 1 s doubling up to 8 s, so several fit in the place's time-to-live
    private readonly ReconnectBackoff _rejoinBackoff = new(1, 8, 30);
    private int _playerTtlMs;
    private float _loseAfter = LoseAfter, _warnAfter = WarnAfter;
    private double _endedAt = -1;
    private GameEnd? _end;
    private GameEnd? _reasonFromMaster;
    private string _goneSeat = "";

    // by actor number: the seat taken at arrival, the name announcements use, the name the player gave itself
    private readonly Dictionary<int, string> _seatOf = new();
    private readonly Dictionary<int, string> _names = new();
    private readonly Dictionary<int, string> _ownNames = new();
    // every player this device has seen as the room's master: calls kept for later joiners come from one of them
    private readonly HashSet<int> _masters = new();
    // the master before the latest change and when that change came
    private int _master = -1, _formerMaster = -1;
    private double _masterChangedAt = double.NegativeInfinity;
    private readonly HashSet<int> _away = new();
    private readonly List<(string Line, double At)> _announcements = new();

    /// <summary>Seconds from the start to the loss and to the warning on this device.</summary>
    public float LoseAfterSeconds => _loseAfter;
    public float WarnAfterSeconds => _warnAfter;

    /// <summary>How the game ended here; null while it runs.</summary>
    public GameEnd? End => _end;

    /// <summary>The game has started on this device.</summary>
    public bool IsStarted => _isStart;

    /// <summary>Seconds until the deadline, from the moment the game started here; null before the start or after the end.</summary>
    public float? TimeLeft => _startedAt < 0 || !IsDelayedCallPending(nameof(GameLose))
        ? null
        : Math.Max(0, _loseAfter - (float)(Device.Clock.Time - _startedAt));

    /// <summary>
    /// Found or added on first use, then kept; the remote calls here go through it.
    /// </summary>
    private NetworkObject View => _view ??= GetComponent<NetworkObject>() ?? sceneObject.AddComponent<NetworkObject>();

    protected override void OnStart()
    {
        Instance = this;
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        var settings = GameSettings.Current;
        if (settings.Problem() == null) (_loseAfter, _warnAfter) = (settings.LoseAfter, settings.WarnAfter);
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
        RememberPlayers();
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
            if (View.Owner is { } owner)
            {
                // the seat replaces the owner's name for everyone: the others keep the one it gave itself for the end windows
                if (owner.IsLocal && !string.IsNullOrEmpty(owner.NickName) && owner.NickName != seat)
                    View.Call(nameof(OwnName), CallTarget.OthersBuffered, owner.NickName);
                owner.NickName = seat;
            }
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

    // everyone in the room's list now (players who came while this device was away too), and its master
    private void RememberPlayers()
    {
        var players = RoomService.PlayerList;
        for (int i = 0; i < players.Count; i++) Remember(players[i], i);
        if (RoomService.CurrentRoom is not { } room) return;
        _masters.Add(room.MasterActorNumber);
        _master = room.MasterActorNumber;
    }

    // before anyone renames the player locally: its seat, its announced name and the name it gave itself
    private void Remember(RoomPlayer p, int index)
    {
        if (!string.IsNullOrEmpty(p.NickName)) _ownNames.TryAdd(p.ActorNumber, p.NickName);
        if (p.IsInactive) _away.Add(p.ActorNumber);
        if (index is >= 0 and < 3) _seatOf.TryAdd(p.ActorNumber, Seats[index]);
        if (!_names.ContainsKey(p.ActorNumber))
            _names[p.ActorNumber] = index >= 0 && index < EnteringNames.Length ? EnteringNames[index] : p.NickName;
    }

    /// <summary>The name announcements give the player: the one it was welcomed with, or the one it came back with.</summary>
    public string NameOf(RoomPlayer p) =>
        _names.TryGetValue(p.ActorNumber, out var n) && n.Length > 0 ? n : p.NickName;

    /// <summary>The seat the player took when it arrived; null for a player without one.</summary>
    public string? SeatOf(int actor) => _seatOf.TryGetValue(actor, out var s) ? s : null;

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
        View.Call(nameof(OnReceiveChat), CallTarget.All, senderID, content);
    }

    public void SendChatOthers(string senderID, string content)
    {
        if (!RoomService.InRoom) return;
        Log.Info("SendChatOthers:" + senderID + "," + content);
        View.Call(nameof(OnReceiveChat), CallTarget.Others, chatPanel?.currentUser?.id, content);
    }

    public void SendChatPrivate(string senderID, string receiverId, string content)
    {
        if (!RoomService.InRoom) return;
        Log.Info("SendChatPrivate:" + senderID + "," + receiverId + "," + content);
        View.Call(nameof(OnReceiveChat), CallTarget.Others, senderID, receiverId, content);
    }

    public void BroadcastSound(string v) => View.Call(nameof(OnRecevieSound), CallTarget.Others, v);

    public void SendCommand(string cmd, params object?[] values) => View.Call(cmd, CallTarget.Others, values);

    // ------------------------------------------------------------ receiving

    // the service names the sender of every call: the narrator speaks only through the master, a seat only through itself;
    // a call the previous master made before it saw the role move on comes after the change, so it counts a moment longer
    private bool FromMaster(RemoteCallInfo info) =>
        info.SenderActor == (RoomService.CurrentRoom?.MasterActorNumber ?? -1)
        || (info.FromCache && _masters.Contains(info.SenderActor))
        || (info.SenderActor == _formerMaster && Device.Clock.UnscaledTime - _masterChangedAt <= FormerMasterGrace);

    private bool MaySpeakAs(string senderID, RemoteCallInfo info) =>
        senderID == Narrator ? FromMaster(info) : SeatOf(info.SenderActor) == senderID;

    private bool Refused(string call, bool allowed, RemoteCallInfo info)
    {
        if (!allowed) Log.Warning($"Ignored {call} from player {info.SenderActor}: not its to make");
        return !allowed;
    }

    [RemoteCallable]
    private void OnReceiveChat(string senderID, string content, RemoteCallInfo info)
    {
        if (Refused(nameof(OnReceiveChat) + " as " + senderID, MaySpeakAs(senderID, info), info)) return;
        OnReceiveChat(senderID, content);
    }

    [RemoteCallable]
    private void OnReceiveChat(string senderID, string receiverID, string content, RemoteCallInfo info)
    {
        if (Refused(nameof(OnReceiveChat) + " as " + senderID, MaySpeakAs(senderID, info), info)) return;
        OnReceiveChat(senderID, receiverID, content);
    }

    /// <summary>The narrator's latest line on this device.</summary>
    public string? LastNarratorLine { get; private set; }

    public void OnReceiveChat(string senderID, string content)
    {
        Log.Info("OnReceiveChat:" + senderID + "," + content);
        if (senderID == Narrator) LastNarratorLine = content;
        chatPanel?.AddRecord(senderID, content);
    }

    public void OnReceiveChat(string senderID, string receiverID, string content)
    {
        Log.Info("OnReceiveChat:" + senderID + "," + receiverID + "," + content);
        // Without a receiver the line counts as public and takes the two-argument path.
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
        if (chatPanel?.currentUser?.id != "B") return;
        PlayMusic(v);
        // seen as well as heard, on this device only
        roomB?.GetComponentInChildren<ToneKeyboard>(true)?.Light(v);
    }

    [RemoteCallable]
    private void StartGame(RemoteCallInfo info)
    {
        if (!Refused(nameof(StartGame), FromMaster(info), info)) StartGame();
    }

    public void StartGame()
    {
        if (_isStart) return;
        _isStart = true;
        Log.Info("StartGame");
        // a room already closed was started by an earlier master: this device only missed the start
        if (RoomService.IsMasterClient && RoomService.CurrentRoom?.IsOpen != false)
        {
            SendChatAll(Narrator, "所有玩家苏醒，游戏正式开始。");
            SendChatAll(Narrator, "点击左上角按钮返回各自房间。");
            SendChatAll(Narrator, "毒气机关将在20分钟后启动，请在此前解除防御系统。");
            SendChatPrivate(Narrator, "B", "玩家B请竖起耳朵。");
            SendChatPrivate(Narrator, "C", "注意：你的手机只能输入1、0和空格");
            RoomService.SetRoomOpen(false);
        }
        _startedAt = Device.Clock.Time;
        CallLater(nameof(GameLose), _loseAfter);
        CallLater(nameof(TimeTip), _warnAfter);
        chatPanel?.backBtn?.Show();
        SceneObject.FindFirst<WaitingBanner>()?.Refresh();
    }

    /// <summary>The name a player gave itself before its seat replaced it; each player names only itself.</summary>
    [RemoteCallable]
    private void OwnName(string name, RemoteCallInfo info)
    {
        if (!string.IsNullOrEmpty(name)) _ownNames[info.SenderActor] = name;
    }

    [RemoteCallable]
    private void GameOver(bool isWin, RemoteCallInfo info)
    {
        if (Refused(nameof(GameOver), FromMaster(info), info)) return;
        GameOver(isWin, isWin ? GameEnd.Won : _reasonFromMaster ?? GameEnd.TimeUp);
    }

    /// <summary>Why the master's game was lost, sent just before its <c>GameOver</c>.</summary>
    [RemoteCallable]
    private void GameEndReason(int why, RemoteCallInfo info)
    {
        if (!Refused(nameof(GameEndReason), FromMaster(info), info) && Enum.IsDefined((GameEnd)why)) _reasonFromMaster = (GameEnd)why;
    }

    public void GameOver(bool isWin) => GameOver(isWin, isWin ? GameEnd.Won : GameEnd.TimeUp);

    /// <summary><see cref="GameOver(bool)"/> with the cause, which the windows show.</summary>
    public void GameOver(bool isWin, GameEnd why)
    {
        if (RoomService.IsMasterClient && why != GameEnd.SeatGone)
        {
            if (!isWin) View.Call(nameof(GameEndReason), CallTarget.OthersBuffered, (int)why);
            View.Call(nameof(GameOver), CallTarget.OthersBuffered, isWin);
        }
        if (_end == null)
        {
            _end = why;
            _endedAt = Device.Clock.Time;
        }
        ShowDetails(isWin ? winDetails : loseDetails, isWin ? GameEnd.Won : why);
        (isWin ? winWindow : loseWindow)?.SetActive(true);
        CancelDelayedCall(nameof(GameLose));
    }

    private void ShowDetails(TextLabel? label, GameEnd why)
    {
        if (label == null) return;
        var lines = new List<string>();
        if (_startedAt >= 0) lines.Add("用时 " + Clock(_endedAt - _startedAt));
        switch (why)
        {
            case GameEnd.TimeUp: lines.Add($"时间到：{Clock(_loseAfter)} 内没有解除防御系统"); break;
            case GameEnd.WrongPasswords: lines.Add("密码已经输错 10 次"); break;
            case GameEnd.SeatGone: lines.Add("玩家" + _goneSeat + "离开了房间，游戏无法再完成"); break;
        }
        lines.Add(string.Join("，", Seats.Select(seat => seat + "：" + SeatName(seat))));
        label.text = string.Join("\n", lines);
    }

    private string SeatName(string seat)
    {
        foreach (var (actor, s) in _seatOf)
            if (s == seat) return _ownNames.TryGetValue(actor, out var own) && own != seat ? own : "玩家" + seat;
        return "—";
    }

    private static string Clock(double seconds)
    {
        int whole = (int)Math.Round(Math.Max(0, seconds));
        return $"{whole / 60:00}:{whole % 60:00}";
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
        // The timer fires on each device; the master alone announces it, to avoid duplicate lines.
        if (RoomService.IsMasterClient) SendChatAll(Narrator, "毒气机关启动还有10分钟。");
    }

    // ------------------------------------------------------------ announcements

    /// <summary>
    /// A narrator line about a player leaving or coming back. The service passes the master role on after a leave and
    /// back before a return is seen, so every device keeps the line a moment and the one that is master then sends it.
    /// </summary>
    private void Announce(string line)
    {
        if (RoomService.IsMasterClient && RoomService.InRoom) SendChatAll(Narrator, line);
        else _announcements.Add((line, Device.Clock.UnscaledTime));
    }

    private void FlushAnnouncements()
    {
        if (_announcements.Count == 0) return;
        if (RoomService.IsMasterClient && RoomService.InRoom)
        {
            foreach (var (line, _) in _announcements) SendChatAll(Narrator, line);
            _announcements.Clear();
        }
        else _announcements.RemoveAll(a => Device.Clock.UnscaledTime - a.At > AnnounceWindow);
    }

    protected override void OnFrame()
    {
        FlushAnnouncements();
        if (_isStart && _end == null && RoomService.InRoom && RoomService.CurrentRoom is { } room)
            foreach (var (actor, seat) in _seatOf)
                if (room.GetPlayer(actor) == null)
                {
                    SeatGone(actor, seat);
                    break;
                }
    }

    // a seat whose place has gone: the room can no longer be escaped, and every device says so
    private void SeatGone(int actor, string seat)
    {
        _goneSeat = _names.TryGetValue(actor, out var n) && n.Length > 0 ? n : seat;
        Announce("玩家" + _goneSeat + "已经离开房间，密室无法再解除，请返回大厅。");
        FlushAnnouncements();
        GameOver(false, GameEnd.SeatGone);
    }

    public void GameLose() => GameOver(false);

    public void LeaveRoom() => RoomService.LeaveRoom(becomeInactive: true);

    public void OnInputFieldValueChange(string inputInfo)
    {
        var field = chatPanel?.inputField;
        if (field == null) return;
        var kept = Regex.Replace(field.text, "[^01 ]", "");
        // Turns "1a0 1" into "10 1". Writing only on a difference ends the chain should the
        // assignment raise the change event again, as the second pass finds nothing to remove.
        if (kept != field.text) field.text = kept;
    }

    // ------------------------------------------------------------ room service notifications

    public override void OnPlayerEntered(RoomPlayer player)
    {
        int index = IndexOf(player);
        // a return of a player seen leaving (an arrival this device had already found in the list is none)
        if (_away.Remove(player.ActorNumber) && _names.ContainsKey(player.ActorNumber))
        {
            // back with the name it gave itself; one who never gave one keeps the name it was welcomed with
            if (!string.IsNullOrEmpty(player.NickName)) _names[player.ActorNumber] = player.NickName;
            else player.NickName = _names[player.ActorNumber];
        }
        else Remember(player, index);
        if (_isStart)
        {
            Announce("玩家" + NameOf(player) + "回到游戏。");
            return;
        }
        if (!RoomService.IsMasterClient) return;
        if (index >= 0 && index < EnteringNames.Length) player.NickName = EnteringNames[index];
        SendChatAll(Narrator, "欢迎玩家" + player.NickName + "加入游戏。");
        var room = RoomService.CurrentRoom!;
        if (room.PlayerCount == room.MaxPlayers) View.Call(nameof(StartGame), CallTarget.All);
        else SendChatAll(Narrator, "等待其他玩家苏醒中");
    }

    public override void OnPlayerLeft(RoomPlayer player)
    {
        _away.Add(player.ActorNumber);
        Announce("玩家" + NameOf(player) + "离开了游戏。");
    }

    public override void OnMasterChanged(RoomPlayer newMaster)
    {
        _masters.Add(newMaster.ActorNumber);
        if (newMaster.ActorNumber != _master)
        {
            (_formerMaster, _master) = (_master, newMaster.ActorNumber);
            _masterChangedAt = Device.Clock.UnscaledTime;
        }
        FlushAnnouncements();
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
        // Converted to seconds; a room value of 0 or less falls back to 60.
        double ttl = (_playerTtlMs > 0 ? _playerTtlMs : 60000) / 1000.0;
        bool expired = _droppedAt >= 0 && Device.Clock.UnscaledTime - _droppedAt > ttl;
        // Once expired, the short circuit keeps another reconnect from being started.
        if (expired || !RoomService.ReconnectAndRejoin())
        {
            if (RoomService.Client.State != RoomClientState.Disconnected) return; // a try is under way
            _droppedAt = -1;
            // Called directly, so that giving up here ends with the same alert and cleanup as a
            // refused join.
            OnRoomJoinFailed(ErrorCode.RoomNotFound, expired ? "the place in the room has expired" : "no room to go back to");
        }
    }

    public override void OnRoomJoined()
    {
        _droppedAt = -1;
        _rejoinBackoff.Connected(Device.Clock.UnscaledTime);
        alert?.Hide();
        Tip.Instance?.ShowTip(ReconnectedText);
        RememberPlayers();
        if (_isStart)
        {
            // the master role may have come back to this device before the others saw it return
            if (RoomService.LocalPlayer is { } me)
            {
                if (!string.IsNullOrEmpty(me.NickName)) _names[me.ActorNumber] = me.NickName;
                Announce("玩家" + NameOf(me) + "回到游戏。");
            }
        }
        // the room filled and the game started while this device was away
        else if (RoomService.CurrentRoom is { IsOpen: false }) StartGame();
    }

    public override void OnRoomJoinFailed(ErrorCode code, string message)
    {
        _droppedAt = -1;
        // No further attempt may run behind the final alert, whose confirmation leads back to the
        // menu.
        CancelDelayedCall(nameof(Rejoin));
        alert?.Show(RejoinFailedText, true, () => Scenes.Load(MenuScene));
        Log.Info("OnJoinRoomFailed：" + message);
    }
}
