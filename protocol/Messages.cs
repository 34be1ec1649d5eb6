/*
 * Defines the messages exchanged on both endpoints and in rooms, with the records nested inside
 * them. Each message holds plain properties and one static table pairing a tag number with a
 * getter and a setter; Write runs the table over the instance, and Read has the same table fill a
 * new instance made by its factory. FrameCodec puts the header in front, so a table carries
 * neither the type nor the sequence number. RoomOptions, RoomState and PlayerInfo have no type
 * byte and travel only inside other tables. Tag numbers are the wire contract: renumbering one
 * breaks peers that still use the old number.
 */
namespace vantor.protocol;

/// <summary>One protocol message. Fields are tagged, so readers skip tags they do not know.</summary>
public abstract class Message
{
    /// <summary>
    /// FrameCodec.Encode casts this to a byte for the header, so the value must fit 0 to 255 and be
    /// the same for each instance of a class.
    /// </summary>
    public abstract MessageType Type { get; }
    /// <summary>
    /// Appends the fields only. Encode calls it after the header, and EncodeBody calls it alone so
    /// that WithHeader can add a header per recipient. The writer is the thread's shared scratch:
    /// do not keep it, and do not call Encode or EncodeBody from inside Write, because either would
    /// clear what has been written so far.
    /// </summary>
    public abstract void Write(WireWriter w);
    /// <summary>
    /// Gives just the type name, so field contents such as tokens and secrets stay out of logged
    /// text.
    /// </summary>
    public override string ToString() => Type.ToString();
}

// Each message declares its fields once in a Fields table; Write and Read are made from it.

// ---------------------------------------------------------------- both endpoints

public sealed class Hello : Message
{
    public override MessageType Type => MessageType.Hello;
    /// <summary>
    /// The non-nullable strings start as "" and their setters turn null into "", so a handler needs
    /// no null check after Read. The nullable ones keep null for "not given".
    /// </summary>
    public string AppId { get; set; } = "";
    /// <summary>Game version on the room endpoint, application version on the chat endpoint.</summary>
    public string AppVersion { get; set; } = "";
    public string? Nickname { get; set; }
    public string? Region { get; set; }
    public bool AcceptRedirect { get; set; }
    /// <summary>A token this client was given earlier; the server keeps it for this connection (rejoin, moving nodes).</summary>
    public byte[]? SessionToken { get; set; }
    public string? UserId { get; set; }
    /// <summary>
    /// Written with omitZero: a new Hello already holds 0, so an absent tag and a sent 0 read the
    /// same.
    /// </summary>
    public int AuthType { get; set; }
    public string? AuthData { get; set; }
    /// <summary>Chat: the secret the service issued with <see cref="UserId"/>; proves a named user id.</summary>
    public byte[]? UserSecret { get; set; }

    /// <summary>
    /// Setters run on an instance the factory has already made, so a tag missing from the frame
    /// leaves that property at its initial value. A new field needs a number not yet used here,
    /// such as 11; an older reader skips it.
    /// </summary>
    private static readonly Fields<Hello> _wire = new Fields<Hello>(() => new())
        .Str(1, m => m.AppId, (m, v) => m.AppId = v ?? "")
        .Str(2, m => m.AppVersion, (m, v) => m.AppVersion = v ?? "")
        .Str(3, m => m.Nickname, (m, v) => m.Nickname = v)
        .Str(4, m => m.Region, (m, v) => m.Region = v)
        .Bool(5, m => m.AcceptRedirect, (m, v) => m.AcceptRedirect = v)
        .Bytes(6, m => m.SessionToken, (m, v) => m.SessionToken = v)
        .Str(7, m => m.UserId, (m, v) => m.UserId = v)
        .Int(8, m => m.AuthType, (m, v) => m.AuthType = v, omitZero: true)
        .Str(9, m => m.AuthData, (m, v) => m.AuthData = v)
        .Bytes(10, m => m.UserSecret, (m, v) => m.UserSecret = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    /// <summary>
    /// Expects the reader to stand at the first field, past the header, which is the offset
    /// FrameCodec.ReadHeader returns in bodyOffset.
    /// </summary>
    public static Hello Read(WireReader r) => _wire.Read(r);
}

public sealed class Welcome : Message
{
    public override MessageType Type => MessageType.Welcome;
    /// <summary>
    /// Empty rather than null when no token came, so test its length and not for null.
    /// </summary>
    public byte[] SessionToken { get; set; } = [];
    /// <summary>
    /// Travels as an int and is cast back with no check that the number is defined, so a switch
    /// over it needs a default branch for values this side does not name.
    /// </summary>
    public ServerKind ServerKind { get; set; }
    public string ServerAddress { get; set; } = "";
    public int HeartbeatMs { get; set; }
    public string NodeId { get; set; } = "";
    public string? UserId { get; set; }
    /// <summary>
    /// Stays 0 when tag 7 is absent, so 0 may mean "not stated" as well as a sent zero.
    /// </summary>
    public int MaxFrameBytes { get; set; }
    /// <summary>Chat: the secret issued with a newly assigned user id (16 bytes); null when the client named its id.</summary>
    public byte[]? UserSecret { get; set; }

    private static readonly Fields<Welcome> _wire = new Fields<Welcome>(() => new())
        .Bytes(1, m => m.SessionToken, (m, v) => m.SessionToken = v ?? [])
        .Int(2, m => (int)m.ServerKind, (m, v) => m.ServerKind = (ServerKind)v)
        .Str(3, m => m.ServerAddress, (m, v) => m.ServerAddress = v ?? "")
        .Int(4, m => m.HeartbeatMs, (m, v) => m.HeartbeatMs = v)
        .Str(5, m => m.NodeId, (m, v) => m.NodeId = v ?? "")
        .Str(6, m => m.UserId, (m, v) => m.UserId = v)
        .Int(7, m => m.MaxFrameBytes, (m, v) => m.MaxFrameBytes = v)
        .Bytes(8, m => m.UserSecret, (m, v) => m.UserSecret = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Welcome Read(WireReader r) => _wire.Read(r);
}

public sealed class ErrorMessage : Message
{
    public override MessageType Type => MessageType.Error;
    /// <summary>
    /// The same enum travels in MatchFailed.Code and Left.Reason, so renumbering a member changes
    /// the meaning of all three messages.
    /// </summary>
    public ErrorCode Code { get; set; }
    public string Text { get; set; } = "";
    /// <summary>Type of the request that failed, 0 when the error is not about one request.</summary>
    public byte Request { get; set; }
    /// <summary>The server closes the connection after this error.</summary>
    public bool Fatal { get; set; }

    /// <summary>
    /// Request is widened to int for the table and cast back to byte on reading, so the usable
    /// range is 0 to 255, the same as the type byte in a header.
    /// </summary>
    private static readonly Fields<ErrorMessage> _wire = new Fields<ErrorMessage>(() => new())
        .Int(1, m => (int)m.Code, (m, v) => m.Code = (ErrorCode)v)
        .Str(2, m => m.Text, (m, v) => m.Text = v ?? "")
        .Int(3, m => m.Request, (m, v) => m.Request = (byte)v)
        .Bool(4, m => m.Fatal, (m, v) => m.Fatal = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static ErrorMessage Read(WireReader r) => _wire.Read(r);

    /// <summary>
    /// Replaces the bare type name, since the code and text are what a log reader needs.
    /// </summary>
    public override string ToString() => $"Error {Code}: {Text}";
}

public sealed class Ping : Message
{
    public override MessageType Type => MessageType.Ping;
    /// <summary>
    /// Pong has a field of the same name, so a client that gets its own value back can work out the
    /// round trip without remembering its pings: sent at 1000 and received at 1040 gives 40.
    /// </summary>
    public long ClientTime { get; set; }

    private static readonly Fields<Ping> _wire = new Fields<Ping>(() => new())
        .Long(1, m => m.ClientTime, (m, v) => m.ClientTime = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Ping Read(WireReader r) => _wire.Read(r);
}

public sealed class Pong : Message
{
    public override MessageType Type => MessageType.Pong;
    public long ClientTime { get; set; }
    /// <summary>
    /// Kept apart from ClientTime because the two may come from different clocks; subtracting one
    /// from the other mixes clock offset with travel time.
    /// </summary>
    public long ServerTime { get; set; }

    private static readonly Fields<Pong> _wire = new Fields<Pong>(() => new())
        .Long(1, m => m.ClientTime, (m, v) => m.ClientTime = v)
        .Long(2, m => m.ServerTime, (m, v) => m.ServerTime = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Pong Read(WireReader r) => _wire.Read(r);
}

// ---------------------------------------------------------------- room requests

/// <summary>Room options; a field left unset takes the service default.</summary>
public sealed record RoomOptions
{
    /// <summary>
    /// Not nullable, unlike the other options, so "unset" is 0 here and cannot be told apart from a
    /// 0 set on purpose.
    /// </summary>
    public int MaxPlayers { get; set; }
    /// <summary>
    /// Three states: null leaves the choice to the service, while false explicitly asks for a
    /// hidden room. A plain bool would turn each unset option into false.
    /// </summary>
    public bool? IsVisible { get; set; }
    public bool? IsOpen { get; set; }
    /// <summary>
    /// As with the flags, null and 0 differ: 0 is a stated time of zero milliseconds, null is no
    /// statement.
    /// </summary>
    public int? PlayerTtlMs { get; set; }
    public int? EmptyRoomTtlMs { get; set; }

    /// <summary>
    /// Internal so that JoinRandom and CreateRoom can nest it as one field. Both share this table,
    /// so a change to a tag here changes both requests.
    /// </summary>
    internal static readonly Fields<RoomOptions> Wire = new Fields<RoomOptions>(() => new())
        .Int(1, m => m.MaxPlayers, (m, v) => m.MaxPlayers = v)
        .OptBool(2, m => m.IsVisible, (m, v) => m.IsVisible = v)
        .OptBool(3, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .OptInt(4, m => m.PlayerTtlMs, (m, v) => m.PlayerTtlMs = v)
        .OptInt(5, m => m.EmptyRoomTtlMs, (m, v) => m.EmptyRoomTtlMs = v);
}

public sealed class JoinRandom : Message
{
    public override MessageType Type => MessageType.JoinRandom;
    /// <summary>0 = any room size.</summary>
    public int ExpectedMaxPlayers { get; set; }
    /// <summary>
    /// Cast from the wire number unchecked, so a mode this side does not define still arrives here.
    /// </summary>
    public MatchmakingMode Mode { get; set; }
    public string? Lobby { get; set; }
    /// <summary>Create a room when none can be joined.</summary>
    public bool CreateIfNone { get; set; }
    /// <summary>
    /// Stays null when tag 5 is absent; unlike JoinRoom.RoomName it is not turned into "".
    /// </summary>
    public string? RoomName { get; set; }
    public RoomOptions? Options { get; set; }

    /// <summary>
    /// Using RoomOptions.Wire here makes the runtime build that table first. A nested table must
    /// not refer back to the one that contains it, or one of them would still be null when the
    /// other is built.
    /// </summary>
    private static readonly Fields<JoinRandom> _wire = new Fields<JoinRandom>(() => new())
        .Int(1, m => m.ExpectedMaxPlayers, (m, v) => m.ExpectedMaxPlayers = v)
        .Int(2, m => (int)m.Mode, (m, v) => m.Mode = (MatchmakingMode)v)
        .Str(3, m => m.Lobby, (m, v) => m.Lobby = v)
        .Bool(4, m => m.CreateIfNone, (m, v) => m.CreateIfNone = v)
        .Str(5, m => m.RoomName, (m, v) => m.RoomName = v)
        .Struct(6, RoomOptions.Wire, m => m.Options, (m, v) => m.Options = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static JoinRandom Read(WireReader r) => _wire.Read(r);
}

public sealed class CreateRoom : Message
{
    public override MessageType Type => MessageType.CreateRoom;
    /// <summary>Null or empty: the service names the room.</summary>
    public string? RoomName { get; set; }
    public RoomOptions? Options { get; set; }
    public string? Lobby { get; set; }

    /// <summary>
    /// Numbers belong to this table alone: the room name is tag 1 here but 5 in JoinRandom, and the
    /// options are 2 here but 6 there. A body of one request cannot be read as the other.
    /// </summary>
    private static readonly Fields<CreateRoom> _wire = new Fields<CreateRoom>(() => new())
        .Str(1, m => m.RoomName, (m, v) => m.RoomName = v)
        .Struct(2, RoomOptions.Wire, m => m.Options, (m, v) => m.Options = v)
        .Str(3, m => m.Lobby, (m, v) => m.Lobby = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static CreateRoom Read(WireReader r) => _wire.Read(r);
}

public sealed class JoinRoom : Message
{
    public override MessageType Type => MessageType.JoinRoom;
    public string RoomName { get; set; } = "";

    /// <summary>
    /// Same single field as RejoinRoom, so for one room name both bodies are identical and only the
    /// type byte in the header tells the requests apart.
    /// </summary>
    private static readonly Fields<JoinRoom> _wire = new Fields<JoinRoom>(() => new())
        .Str(1, m => m.RoomName, (m, v) => m.RoomName = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static JoinRoom Read(WireReader r) => _wire.Read(r);
}

/// <summary>Takes back a kept place; the proof is the connection's session token (sent in Hello).</summary>
public sealed class RejoinRoom : Message
{
    public override MessageType Type => MessageType.RejoinRoom;
    public string RoomName { get; set; } = "";

    private static readonly Fields<RejoinRoom> _wire = new Fields<RejoinRoom>(() => new())
        .Str(1, m => m.RoomName, (m, v) => m.RoomName = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static RejoinRoom Read(WireReader r) => _wire.Read(r);
}

public sealed class LeaveRoom : Message
{
    public override MessageType Type => MessageType.LeaveRoom;
    /// <summary>
    /// False when tag 1 is absent, so a request that says nothing about the place does not ask to
    /// keep it. Left.KeptPlace is the matching flag on the event side.
    /// </summary>
    public bool KeepPlace { get; set; }

    private static readonly Fields<LeaveRoom> _wire = new Fields<LeaveRoom>(() => new())
        .Bool(1, m => m.KeepPlace, (m, v) => m.KeepPlace = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static LeaveRoom Read(WireReader r) => _wire.Read(r);
}

public sealed class SetNickname : Message
{
    public override MessageType Type => MessageType.SetNickname;
    /// <summary>
    /// Carries no actor number, so the receiver has to take the player from the connection;
    /// PlayerChanged names the actor.
    /// </summary>
    public string Nickname { get; set; } = "";

    private static readonly Fields<SetNickname> _wire = new Fields<SetNickname>(() => new())
        .Str(1, m => m.Nickname, (m, v) => m.Nickname = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static SetNickname Read(WireReader r) => _wire.Read(r);
}

public sealed class SetRoomProperties : Message
{
    public override MessageType Type => MessageType.SetRoomProperties;
    /// <summary>
    /// Null means "not mentioned", so one property can be sent without touching the other: IsOpen =
    /// false with IsVisible = null speaks only about closing the room.
    /// </summary>
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }

    private static readonly Fields<SetRoomProperties> _wire = new Fields<SetRoomProperties>(() => new())
        .OptBool(1, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .OptBool(2, m => m.IsVisible, (m, v) => m.IsVisible = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static SetRoomProperties Read(WireReader r) => _wire.Read(r);
}

/// <summary>
/// The request form of a call. CallEvent adds the sender and time and numbers its fields
/// differently (ViewId is 1 here, 2 there; Method is 2 here, 3 there), so the body cannot be passed
/// on unchanged and must be encoded again.
/// </summary>
public sealed class RemoteCall : Message
{
    public override MessageType Type => MessageType.RemoteCall;
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    /// <summary>
    /// An int on the wire, cast back without a range check, so code that picks recipients must
    /// handle undefined values.
    /// </summary>
    public RemoteTarget Target { get; set; }
    /// <summary>Arguments to encode (sending side).</summary>
    public object?[]? Args { get; set; }
    /// <summary>Arguments as encoded on the wire (receiving side, or pre-encoded).</summary>
    public ReadOnlyMemory<byte> RawArgs { get; set; }

    /// <summary>
    /// Field 4 has two sources: RawArgs for bytes already encoded, and Args for objects still to
    /// encode, where null becomes an empty list. Reading fills RawArgs only, so on a decoded call
    /// Args is still null.
    /// </summary>
    private static readonly Fields<RemoteCall> _wire = new Fields<RemoteCall>(() => new())
        .Int(1, m => m.ViewId, (m, v) => m.ViewId = v)
        .Str(2, m => m.Method, (m, v) => m.Method = v ?? "")
        .Int(3, m => (int)m.Target, (m, v) => m.Target = (RemoteTarget)v)
        .Value(4, m => m.RawArgs, (m, v) => m.RawArgs = v, value: m => m.Args ?? []);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static RemoteCall Read(WireReader r) => _wire.Read(r);
}

public sealed class LoadScene : Message
{
    public override MessageType Type => MessageType.LoadScene;
    /// <summary>
    /// The request names just the scene; SceneLoad, the event, adds the actor in ByActor.
    /// </summary>
    public string SceneName { get; set; } = "";

    private static readonly Fields<LoadScene> _wire = new Fields<LoadScene>(() => new())
        .Str(1, m => m.SceneName, (m, v) => m.SceneName = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static LoadScene Read(WireReader r) => _wire.Read(r);
}

// ---------------------------------------------------------------- room events

public sealed record PlayerInfo(int Actor, string Nickname, bool Active)
{
    /// <summary>
    /// Redeclared with set because a positional record's own properties are init-only, and the
    /// table's setters assign after construction. The initializer still takes the constructor
    /// argument.
    /// </summary>
    public int Actor { get; set; } = Actor;
    public string Nickname { get; set; } = Nickname;
    public bool Active { get; set; } = Active;

    /// <summary>
    /// The factory starts with Active true, so a player whose tag 3 is absent counts as active, not
    /// inactive as a bool's usual default would give.
    /// </summary>
    internal static readonly Fields<PlayerInfo> Wire = new Fields<PlayerInfo>(() => new(0, "", true))
        .Int(1, m => m.Actor, (m, v) => m.Actor = v)
        .Str(2, m => m.Nickname, (m, v) => m.Nickname = v ?? "")
        .Bool(3, m => m.Active, (m, v) => m.Active = v);
}

/// <summary>
/// Record equality compares Players with the list's own equality, which for an array or List is by
/// reference: two states with equal players in separate lists are not equal.
/// </summary>
public sealed record RoomState
{
    public string Name { get; set; } = "";
    public string Lobby { get; set; } = "";
    public int MaxPlayers { get; set; }
    /// <summary>
    /// A plain bool, unlike RoomOptions.IsOpen: a state reports a settled value. The sender must
    /// fill it, since one left alone reads as closed.
    /// </summary>
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public int PlayerTtlMs { get; set; }
    public int EmptyRoomTtlMs { get; set; }
    /// <summary>
    /// An actor number, to be matched against PlayerInfo.Actor and not used as an index into
    /// Players.
    /// </summary>
    public int MasterActor { get; set; }
    public IReadOnlyList<PlayerInfo> Players { get; set; } = [];
    public string? Scene { get; set; }

    /// <summary>
    /// Nests PlayerInfo's table as a repeated field and is itself nested in Joined, so a tag change
    /// in PlayerInfo reaches RoomState, Joined and PlayerEntered.
    /// </summary>
    internal static readonly Fields<RoomState> Wire = new Fields<RoomState>(() => new())
        .Str(1, m => m.Name, (m, v) => m.Name = v ?? "")
        .Str(2, m => m.Lobby, (m, v) => m.Lobby = v ?? "")
        .Int(3, m => m.MaxPlayers, (m, v) => m.MaxPlayers = v)
        .Bool(4, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .Bool(5, m => m.IsVisible, (m, v) => m.IsVisible = v)
        .Int(6, m => m.PlayerTtlMs, (m, v) => m.PlayerTtlMs = v)
        .Int(7, m => m.EmptyRoomTtlMs, (m, v) => m.EmptyRoomTtlMs = v)
        .Int(8, m => m.MasterActor, (m, v) => m.MasterActor = v)
        .Structs(9, PlayerInfo.Wire, m => m.Players, (m, v) => m.Players = v)
        .Str(10, m => m.Scene, (m, v) => m.Scene = v);
}

public sealed class Joined : Message
{
    public override MessageType Type => MessageType.Joined;
    /// <summary>
    /// Starts as an empty state, so Room is not null even when the frame has no tag 1; its Name is
    /// then "".
    /// </summary>
    public RoomState Room { get; set; } = new();
    public int LocalActor { get; set; }
    public bool Created { get; set; }
    public bool Rejoined { get; set; }

    private static readonly Fields<Joined> _wire = new Fields<Joined>(() => new())
        .Struct(1, RoomState.Wire, m => m.Room, (m, v) => m.Room = v)
        .Int(2, m => m.LocalActor, (m, v) => m.LocalActor = v)
        .Bool(3, m => m.Created, (m, v) => m.Created = v)
        .Bool(4, m => m.Rejoined, (m, v) => m.Rejoined = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Joined Read(WireReader r) => _wire.Read(r);
}

public sealed class MatchFailed : Message
{
    public override MessageType Type => MessageType.MatchFailed;
    /// <summary>
    /// Names the failed request by MatchOperation, whereas ErrorMessage.Request uses the type byte;
    /// the two numberings are not interchangeable.
    /// </summary>
    public MatchOperation Operation { get; set; }
    public ErrorCode Code { get; set; }
    public string Text { get; set; } = "";

    private static readonly Fields<MatchFailed> _wire = new Fields<MatchFailed>(() => new())
        .Int(1, m => (int)m.Operation, (m, v) => m.Operation = (MatchOperation)v)
        .Int(2, m => (int)m.Code, (m, v) => m.Code = (ErrorCode)v)
        .Str(3, m => m.Text, (m, v) => m.Text = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static MatchFailed Read(WireReader r) => _wire.Read(r);
}

public sealed class Left : Message
{
    public override MessageType Type => MessageType.Left;
    public bool KeptPlace { get; set; }
    /// <summary>
    /// Holds the enum's zero value when tag 2 is absent, so code that tests for a reason should
    /// compare with that value.
    /// </summary>
    public ErrorCode Reason { get; set; }

    private static readonly Fields<Left> _wire = new Fields<Left>(() => new())
        .Bool(1, m => m.KeptPlace, (m, v) => m.KeptPlace = v)
        .Int(2, m => (int)m.Reason, (m, v) => m.Reason = (ErrorCode)v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Left Read(WireReader r) => _wire.Read(r);
}

public sealed class PlayerEntered : Message
{
    public override MessageType Type => MessageType.PlayerEntered;
    /// <summary>
    /// Starts with the same values as the factory in PlayerInfo.Wire, so a missing player field and
    /// an empty one look alike.
    /// </summary>
    public PlayerInfo Player { get; set; } = new(0, "", true);
    public bool Rejoined { get; set; }

    private static readonly Fields<PlayerEntered> _wire = new Fields<PlayerEntered>(() => new())
        .Struct(1, PlayerInfo.Wire, m => m.Player, (m, v) => m.Player = v)
        .Bool(2, m => m.Rejoined, (m, v) => m.Rejoined = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static PlayerEntered Read(WireReader r) => _wire.Read(r);
}

public sealed class PlayerLeft : Message
{
    public override MessageType Type => MessageType.PlayerLeft;
    /// <summary>
    /// Only the number is sent, so a receiver that wants the nickname must find it in the player
    /// list it already keeps.
    /// </summary>
    public int Actor { get; set; }
    /// <summary>The player keeps its place and may rejoin; false: it is gone from the room.</summary>
    public bool Inactive { get; set; }

    private static readonly Fields<PlayerLeft> _wire = new Fields<PlayerLeft>(() => new())
        .Int(1, m => m.Actor, (m, v) => m.Actor = v)
        .Bool(2, m => m.Inactive, (m, v) => m.Inactive = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static PlayerLeft Read(WireReader r) => _wire.Read(r);
}

public sealed class PlayerChanged : Message
{
    public override MessageType Type => MessageType.PlayerChanged;
    /// <summary>
    /// Selects the player to update; the event holds the full new nickname, so applying it twice
    /// does no harm.
    /// </summary>
    public int Actor { get; set; }
    public string Nickname { get; set; } = "";

    private static readonly Fields<PlayerChanged> _wire = new Fields<PlayerChanged>(() => new())
        .Int(1, m => m.Actor, (m, v) => m.Actor = v)
        .Str(2, m => m.Nickname, (m, v) => m.Nickname = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static PlayerChanged Read(WireReader r) => _wire.Read(r);
}

public sealed class MasterChanged : Message
{
    public override MessageType Type => MessageType.MasterChanged;
    public int NewMaster { get; set; }
    public int OldMaster { get; set; }

    /// <summary>
    /// Both fields are ints, so swapping the tags would still decode without an error but would
    /// exchange the new and old master.
    /// </summary>
    private static readonly Fields<MasterChanged> _wire = new Fields<MasterChanged>(() => new())
        .Int(1, m => m.NewMaster, (m, v) => m.NewMaster = v)
        .Int(2, m => m.OldMaster, (m, v) => m.OldMaster = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static MasterChanged Read(WireReader r) => _wire.Read(r);
}

public sealed class RoomChanged : Message
{
    public override MessageType Type => MessageType.RoomChanged;
    /// <summary>
    /// Both flags are plain bools, in contrast to SetRoomProperties. A sender must fill both even
    /// when one changed, because the one left at false reads as a real change.
    /// </summary>
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }

    private static readonly Fields<RoomChanged> _wire = new Fields<RoomChanged>(() => new())
        .Bool(1, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .Bool(2, m => m.IsVisible, (m, v) => m.IsVisible = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static RoomChanged Read(WireReader r) => _wire.Read(r);
}

public sealed class CallEvent : Message
{
    public override MessageType Type => MessageType.CallEvent;
    public int Sender { get; set; }
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    /// <summary>
    /// Kept encoded so that the event can be written again without decoding the arguments; Args
    /// decodes them on demand.
    /// </summary>
    public ReadOnlyMemory<byte> RawArgs { get; set; }
    /// <summary>Server time of sending, Unix milliseconds.</summary>
    public long SentAt { get; set; }
    /// <summary>Delivered from the room's cache on joining or rejoining.</summary>
    public bool FromCache { get; set; }

    /// <summary>
    /// Decodes again on each access, so keep the result in a local. Null gives an empty list, an
    /// object array is used as it is, and anything else becomes the single argument: a lone 5 gives
    /// [5]. An int[] is not an object array, so it too is wrapped as one argument.
    /// </summary>
    public object?[] Args => WireReader.DecodeAny(RawArgs) switch
    {
        null => [],
        object?[] a => a,
        var single => [single],
    };

    /// <summary>
    /// Field 4's object source is a constant empty list, because this class has no settable
    /// objects; Args itself only reads RawArgs. With omitFalse a live call need not carry tag 6, as
    /// FromCache starts false.
    /// </summary>
    private static readonly Fields<CallEvent> _wire = new Fields<CallEvent>(() => new())
        .Int(1, m => m.Sender, (m, v) => m.Sender = v)
        .Int(2, m => m.ViewId, (m, v) => m.ViewId = v)
        .Str(3, m => m.Method, (m, v) => m.Method = v ?? "")
        .Value(4, m => m.RawArgs, (m, v) => m.RawArgs = v, value: _ => Array.Empty<object?>())
        .Long(5, m => m.SentAt, (m, v) => m.SentAt = v)
        .Bool(6, m => m.FromCache, (m, v) => m.FromCache = v, omitFalse: true);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static CallEvent Read(WireReader r) => _wire.Read(r);
}

public sealed class SceneLoad : Message
{
    public override MessageType Type => MessageType.SceneLoad;
    public string SceneName { get; set; } = "";
    /// <summary>
    /// Tag 2, added to the scene name that LoadScene also carries as tag 1; 0 when absent.
    /// </summary>
    public int ByActor { get; set; }

    private static readonly Fields<SceneLoad> _wire = new Fields<SceneLoad>(() => new())
        .Str(1, m => m.SceneName, (m, v) => m.SceneName = v ?? "")
        .Int(2, m => m.ByActor, (m, v) => m.ByActor = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static SceneLoad Read(WireReader r) => _wire.Read(r);
}

/// <summary>The room lives on another node: connect there (same session token) and send the request again.</summary>
public sealed class Redirect : Message
{
    public override MessageType Type => MessageType.Redirect;
    public string Address { get; set; } = "";
    public string RoomName { get; set; } = "";
    /// <summary>
    /// Tells the client which kind of request to repeat at Address. It is cast unchecked, so an
    /// undefined value has to be handled before repeating anything.
    /// </summary>
    public MatchOperation Operation { get; set; }

    private static readonly Fields<Redirect> _wire = new Fields<Redirect>(() => new())
        .Str(1, m => m.Address, (m, v) => m.Address = v ?? "")
        .Str(2, m => m.RoomName, (m, v) => m.RoomName = v ?? "")
        .Int(3, m => (int)m.Operation, (m, v) => m.Operation = (MatchOperation)v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Redirect Read(WireReader r) => _wire.Read(r);
}
