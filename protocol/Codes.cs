namespace vantor.protocol;

public static class ProtocolVersion
{
    /// <summary>Version byte at the start of every frame.</summary>
    public const byte Current = 1;
}

/// <summary>Frame type byte. Requests go client to server, events server to client.</summary>
public enum MessageType : byte
{
    // both endpoints
    Hello = 0x01,
    Welcome = 0x02,
    Error = 0x03,
    Ping = 0x04,
    Pong = 0x05,

    // room requests
    JoinRandom = 0x10,
    CreateRoom = 0x11,
    JoinRoom = 0x12,
    RejoinRoom = 0x13,
    LeaveRoom = 0x14,
    SetNickname = 0x15,
    SetRoomProperties = 0x16,
    RemoteCall = 0x17,
    LoadScene = 0x18,

    // room events
    Joined = 0x20,
    MatchFailed = 0x21,
    Left = 0x22,
    PlayerEntered = 0x23,
    PlayerLeft = 0x24,
    PlayerChanged = 0x25,
    MasterChanged = 0x26,
    RoomChanged = 0x27,
    CallEvent = 0x28,
    SceneLoad = 0x29,
    Redirect = 0x2A,

    // chat requests
    Subscribe = 0x40,
    Unsubscribe = 0x41,
    Publish = 0x42,
    SendPrivate = 0x43,
    AddFriends = 0x44,
    RemoveFriends = 0x45,
    SetStatus = 0x46,

    // chat events
    Subscribed = 0x50,
    Unsubscribed = 0x51,
    ChannelMessages = 0x52,
    PrivateMessage = 0x53,
    StatusUpdate = 0x54,
    UserSubscribed = 0x55,
    UserUnsubscribed = 0x56,
}

/// <summary>Error and return codes carried by Error and MatchFailed.</summary>
public enum ErrorCode
{
    Ok = 0,
    UnsupportedVersion = 1,
    MalformedFrame = 2,
    FrameTooLarge = 3,
    UnknownMessage = 4,
    NotConnected = 5,
    InvalidApplicationId = 6,
    AlreadyConnected = 7,
    NotInRoom = 8,
    AlreadyInRoom = 9,
    NotMaster = 10,
    RateLimited = 11,
    SendQueueFull = 12,
    HeartbeatTimeout = 13,
    WrongEndpoint = 14,
    HelloTimeout = 15,
    ServerShutdown = 16,
    Replaced = 17,
    RelayGap = 18,
    /// <summary>The room started again on another node after its node died; rejoin it there with the session token.</summary>
    RoomMoved = 19,

    RoomNotFound = 20,
    RoomFull = 21,
    RoomClosed = 22,
    RoomNameTaken = 23,
    NoMatchFound = 24,
    NoPlaceForToken = 25,
    InvalidRoomOptions = 26,
    InvalidArgument = 27,
    CacheFull = 28,
    OperationInProgress = 29,
    InternalError = 30,
    /// <summary>The connection created more rooms in the last minute than the node allows.</summary>
    TooManyRooms = 31,
    /// <summary>The room's node died or cannot be reached and the room is not running elsewhere yet: ask again after a pause.</summary>
    RoomMoving = 32,
    /// <summary>The node cannot reach the cluster's store to keep a new room or player: ask again after a pause.</summary>
    StoreUnavailable = 33,

    UserOffline = 40,
    TooManyChannels = 41,
    /// <summary>A named chat user id came without the secret the service issued with it, or with a wrong one.</summary>
    AuthenticationFailed = 42,
}

public enum RemoteTarget : byte
{
    /// <summary>Every player of the room, the sender included.</summary>
    All = 0,
    /// <summary>Every other player.</summary>
    Others = 1,
    /// <summary>Every other player, and kept in the room's cache for players who join or rejoin later.</summary>
    OthersBuffered = 2,
}

public enum MatchmakingMode : byte
{
    /// <summary>Open rooms are filled one after the other, the oldest first.</summary>
    FillRoom = 0,
    /// <summary>A random open room.</summary>
    Random = 1,
}

public enum ServerKind : byte
{
    /// <summary>The node the client first reaches; it matchmakes and may send the client on to a room's node.</summary>
    Matchmaker = 0,
    /// <summary>The node hosting the client's room.</summary>
    RoomHost = 1,
    /// <summary>The chat front end.</summary>
    ChatFrontEnd = 2,
}

/// <summary>Which request a MatchFailed answers.</summary>
public enum MatchOperation : byte
{
    JoinRandom = 0,
    Create = 1,
    Join = 2,
    Rejoin = 3,
}

/// <summary>Online status numbers used by the chat service.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;
}
