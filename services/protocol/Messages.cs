/*
 * Defines the base of the protocol's messages together with those for connecting, for asking
 * something of a room and for reporting what happened in one. A message is filled through init
 * properties; Write emits them under fixed tag numbers, and the matching static Read gathers the
 * fields into locals, skips unknown tags and builds a new instance. The starting values of those
 * locals decide what a missing field means. RoomOptions, RoomState and PlayerInfo are not
 * messages: they have no Type, travel inside a field of a message and number their tags
 * separately. Enums go over the wire as ints and are cast back without a range check, so consumers
 * can meet values the enum does not name.
 */
namespace vantor.services.protocol;

/// <summary>One protocol message. Fields are tagged, so readers skip tags they do not know.</summary>
public abstract class Message
{
    /// <summary>
    /// Write does not emit this value, so it has to travel outside the fields for a receiver to
    /// know which static Read applies.
    /// </summary>
    public abstract MessageType Type { get; }
    /// <summary>
    /// Writes the fields only. The static Read that goes with it is not part of this base, so the
    /// compiler will not notice a subclass whose two methods disagree on tags.
    /// </summary>
    public abstract void Write(WireWriter w);
    /// <summary>
    /// Gives the type's name alone, so printing a Hello this way does not show its token or secret.
    /// ErrorMessage overrides it to add its details.
    /// </summary>
    public override string ToString() => Type.ToString();
}

// ---------------------------------------------------------------- both endpoints

public sealed class Hello : Message
{
    public override MessageType Type => MessageType.Hello;
    public string AppId { get; init; } = "";
    /// <summary>Game version on the room endpoint, application version on the chat endpoint.</summary>
    public string AppVersion { get; init; } = "";
    /// <summary>
    /// The nullable strings here keep null apart from empty when read, unlike AppId and AppVersion,
    /// where null becomes empty.
    /// </summary>
    public string? Nickname { get; init; }
    public string? Region { get; init; }
    public bool AcceptRedirect { get; init; }
    /// <summary>A token this client was given earlier; the server keeps it for this connection (rejoin, moving nodes).</summary>
    public byte[]? SessionToken { get; init; }
    public string? UserId { get; init; }
    public int AuthType { get; init; }
    public string? AuthData { get; init; }
    /// <summary>Chat: the secret the service issued with <see cref="UserId"/>; proves a named user id.</summary>
    public byte[]? UserSecret { get; init; }

    public override void Write(WireWriter w)
    {
        w.Str(1, AppId); w.Str(2, AppVersion); w.Str(3, Nickname); w.Str(4, Region);
        w.Bool(5, AcceptRedirect); w.Bytes(6, SessionToken); w.Str(7, UserId);
        // Zero is left out because Read starts authType at 0 and so arrives at the same value.
        if (AuthType != 0) w.Int(8, AuthType);
        w.Str(9, AuthData); w.Bytes(10, UserSecret);
    }

    public static Hello Read(WireReader r)
    {
        // The locals mirror the properties: the two that must not be null start empty, the
        // optional ones start null and stay so if their tag is absent.
        string app = "", ver = ""; string? nick = null, region = null, user = null, auth = null;
        bool redirect = false; byte[]? token = null, secret = null; int authType = 0;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: app = r.ReadString() ?? ""; break;
                case 2: ver = r.ReadString() ?? ""; break;
                case 3: nick = r.ReadString(); break;
                case 4: region = r.ReadString(); break;
                case 5: redirect = r.ReadBool(); break;
                // Null is kept, so a client without an earlier token can be told from one that
                // sent an empty array.
                case 6: token = r.ReadBytes(); break;
                case 7: user = r.ReadString(); break;
                case 8: authType = r.ReadInt32(); break;
                case 9: auth = r.ReadString(); break;
                case 10: secret = r.ReadBytes(); break;
                default: r.Skip(); break;
            }
        return new Hello { AppId = app, AppVersion = ver, Nickname = nick, Region = region, AcceptRedirect = redirect, SessionToken = token, UserId = user, AuthType = authType, AuthData = auth, UserSecret = secret };
    }
}

public sealed class Welcome : Message
{
    public override MessageType Type => MessageType.Welcome;
    public byte[] SessionToken { get; init; } = [];
    public ServerKind ServerKind { get; init; }
    public string ServerAddress { get; init; } = "";
    public int HeartbeatMs { get; init; }
    public string NodeId { get; init; } = "";
    public string? UserId { get; init; }
    public int MaxFrameBytes { get; init; }
    /// <summary>Chat: the secret issued with a newly assigned user id (16 bytes); null when the client named its id.</summary>
    public byte[]? UserSecret { get; init; }

    public override void Write(WireWriter w)
    {
        // ServerKind is sent as its numeric value, so renumbering the enum changes the protocol.
        w.Bytes(1, SessionToken); w.Int(2, (int)ServerKind); w.Str(3, ServerAddress); w.Int(4, HeartbeatMs);
        w.Str(5, NodeId); w.Str(6, UserId); w.Int(7, MaxFrameBytes); w.Bytes(8, UserSecret);
    }

    public static Welcome Read(WireReader r)
    {
        // A heartbeat interval or frame limit that does not arrive reads as 0, and the server kind
        // as the enum's zero value.
        byte[] token = []; byte[]? secret = null; int kind = 0, hb = 0, max = 0; string addr = "", node = ""; string? user = null;
        while (r.NextField(out var t))
            switch (t)
            {
                // A null token becomes an empty array because SessionToken is not nullable.
                // UserSecret at tag 8 keeps its null, since null has a meaning there.
                case 1: token = r.ReadBytes() ?? []; break;
                case 2: kind = r.ReadInt32(); break;
                case 3: addr = r.ReadString() ?? ""; break;
                case 4: hb = r.ReadInt32(); break;
                case 5: node = r.ReadString() ?? ""; break;
                case 6: user = r.ReadString(); break;
                case 7: max = r.ReadInt32(); break;
                case 8: secret = r.ReadBytes(); break;
                default: r.Skip(); break;
            }
        // The cast accepts any int, so a server kind this build does not know arrives as an
        // unnamed enum value and not as an exception.
        return new Welcome { SessionToken = token, ServerKind = (ServerKind)kind, ServerAddress = addr, HeartbeatMs = hb, NodeId = node, UserId = user, MaxFrameBytes = max, UserSecret = secret };
    }
}

public sealed class ErrorMessage : Message
{
    /// <summary>
    /// The enum member is Error, not ErrorMessage, so searching by class name misses the places
    /// that dispatch on the type.
    /// </summary>
    public override MessageType Type => MessageType.Error;
    public ErrorCode Code { get; init; }
    public string Text { get; init; } = "";
    /// <summary>Type of the request that failed, 0 when the error is not about one request.</summary>
    public byte Request { get; init; }
    /// <summary>The server closes the connection after this error.</summary>
    public bool Fatal { get; init; }

    /// <summary>
    /// Request is a byte but is sent as an int, which Read narrows again. A byte that Write widened
    /// survives the round trip, 0 included.
    /// </summary>
    public override void Write(WireWriter w) { w.Int(1, (int)Code); w.Str(2, Text); w.Int(3, Request); w.Bool(4, Fatal); }

    public static ErrorMessage Read(WireReader r)
    {
        int code = 0, req = 0; string text = ""; bool fatal = false;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: code = r.ReadInt32(); break;
                case 2: text = r.ReadString() ?? ""; break;
                case 3: req = r.ReadInt32(); break;
                case 4: fatal = r.ReadBool(); break;
                default: r.Skip(); break;
            }
        return new ErrorMessage { Code = (ErrorCode)code, Text = text, Request = (byte)req, Fatal = fatal };
    }

    /// <summary>
    /// Shows the code and text but not Request or Fatal, so log those separately if they matter.
    /// </summary>
    public override string ToString() => $"Error {Code}: {Text}";
}

public sealed class Ping : Message
{
    public override MessageType Type => MessageType.Ping;
    public long ClientTime { get; init; }
    public override void Write(WireWriter w) => w.Long(1, ClientTime);
    public static Ping Read(WireReader r)
    {
        long ct = 0;
        while (r.NextField(out var t)) { if (t == 1) ct = r.ReadInt64(); else r.Skip(); }
        return new Ping { ClientTime = ct };
    }
}

public sealed class Pong : Message
{
    public override MessageType Type => MessageType.Pong;
    /// <summary>
    /// Has the same tag and type as in Ping, so a ping's value can be sent back under it unchanged.
    /// </summary>
    public long ClientTime { get; init; }
    public long ServerTime { get; init; }
    public override void Write(WireWriter w) { w.Long(1, ClientTime); w.Long(2, ServerTime); }
    public static Pong Read(WireReader r)
    {
        // A missing time reads as 0, which cannot be told from a 0 that was sent.
        long ct = 0, st = 0;
        while (r.NextField(out var t))
            switch (t) { case 1: ct = r.ReadInt64(); break; case 2: st = r.ReadInt64(); break; default: r.Skip(); break; }
        return new Pong { ClientTime = ct, ServerTime = st };
    }
}

// ---------------------------------------------------------------- room requests

/// <summary>Room options; a field left unset takes the service default.</summary>
public sealed record RoomOptions
{
    /// <summary>
    /// Not nullable like the others, so unset and 0 are one and the same value, and Write sends it
    /// in either case.
    /// </summary>
    public int MaxPlayers { get; init; }
    /// <summary>
    /// Null means unset and differs from false, which is an explicit choice; the same holds for the
    /// other nullable options.
    /// </summary>
    public bool? IsVisible { get; init; }
    public bool? IsOpen { get; init; }
    public int? PlayerTtlMs { get; init; }
    public int? EmptyRoomTtlMs { get; init; }

    internal void Write(WireWriter w)
    {
        w.Int(1, MaxPlayers);
        // Only options that are set are written. With just IsOpen = false, the result is tag 1
        // with MaxPlayers 0 and tag 3 with false; tags 2, 4 and 5 are absent and read back as
        // null.
        if (IsVisible is { } v) w.Bool(2, v);
        if (IsOpen is { } o) w.Bool(3, o);
        if (PlayerTtlMs is { } p) w.Int(4, p);
        if (EmptyRoomTtlMs is { } e) w.Int(5, e);
    }

    /// <summary>
    /// Expects the reader that ReadStruct gives for the nested value, not the message's own,
    /// because tags 1 to 5 mean something else in the surrounding message.
    /// </summary>
    internal static RoomOptions Read(WireReader r)
    {
        // The nullable locals have to start as null: starting them at false or 0 would turn an
        // option nobody set into an explicit choice.
        int max = 0; bool? vis = null, open = null; int? pt = null, et = null;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: max = r.ReadInt32(); break;
                case 2: vis = r.ReadBool(); break;
                case 3: open = r.ReadBool(); break;
                case 4: pt = r.ReadInt32(); break;
                case 5: et = r.ReadInt32(); break;
                default: r.Skip(); break;
            }
        return new RoomOptions { MaxPlayers = max, IsVisible = vis, IsOpen = open, PlayerTtlMs = pt, EmptyRoomTtlMs = et };
    }
}

public sealed class JoinRandom : Message
{
    public override MessageType Type => MessageType.JoinRandom;
    /// <summary>0 = any room size.</summary>
    public int ExpectedMaxPlayers { get; init; }
    /// <summary>
    /// Sent as an int and cast back unchecked, so handle a mode the enum does not name.
    /// </summary>
    public MatchmakingMode Mode { get; init; }
    public string? Lobby { get; init; }
    /// <summary>Create a room when none can be joined.</summary>
    public bool CreateIfNone { get; init; }
    public string? RoomName { get; init; }
    public RoomOptions? Options { get; init; }

    public override void Write(WireWriter w)
    {
        w.Int(1, ExpectedMaxPlayers); w.Int(2, (int)Mode); w.Str(3, Lobby); w.Bool(4, CreateIfNone); w.Str(5, RoomName);
        // The struct is written by handing over RoomOptions.Write as a delegate. Its tags are
        // separate from the outer ones: tag 1 inside is MaxPlayers, tag 1 outside
        // ExpectedMaxPlayers. Null Options leave tag 6 out.
        if (Options is { } o) w.Struct(6, o.Write);
    }

    public static JoinRandom Read(WireReader r)
    {
        // opt stays null when no options were sent, which differs from a RoomOptions whose values
        // are all unset.
        int exp = 0, mode = 0; string? lobby = null, name = null; bool create = false; RoomOptions? opt = null;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: exp = r.ReadInt32(); break;
                case 2: mode = r.ReadInt32(); break;
                case 3: lobby = r.ReadString(); break;
                case 4: create = r.ReadBool(); break;
                case 5: name = r.ReadString(); break;
                // ReadStruct yields a reader for the nested value, which RoomOptions.Read then
                // works through with its own tags.
                case 6: opt = RoomOptions.Read(r.ReadStruct()); break;
                default: r.Skip(); break;
            }
        return new JoinRandom { ExpectedMaxPlayers = exp, Mode = (MatchmakingMode)mode, Lobby = lobby, CreateIfNone = create, RoomName = name, Options = opt };
    }
}

public sealed class CreateRoom : Message
{
    public override MessageType Type => MessageType.CreateRoom;
    /// <summary>Null or empty: the service names the room.</summary>
    public string? RoomName { get; init; }
    public RoomOptions? Options { get; init; }
    public string? Lobby { get; init; }

    public override void Write(WireWriter w)
    {
        w.Str(1, RoomName);
        // The options use tag 2 here but tag 6 in JoinRandom, so the tag lists of the two requests
        // cannot be shared.
        if (Options is { } o) w.Struct(2, o.Write);
        w.Str(3, Lobby);
    }

    public static CreateRoom Read(WireReader r)
    {
        // A missing name stays null and a sent empty one stays empty; either way the service
        // chooses the name.
        string? name = null, lobby = null; RoomOptions? opt = null;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: name = r.ReadString(); break;
                case 2: opt = RoomOptions.Read(r.ReadStruct()); break;
                case 3: lobby = r.ReadString(); break;
                default: r.Skip(); break;
            }
        return new CreateRoom { RoomName = name, Options = opt, Lobby = lobby };
    }
}

public sealed class JoinRoom : Message
{
    public override MessageType Type => MessageType.JoinRoom;
    public string RoomName { get; init; } = "";
    public override void Write(WireWriter w) => w.Str(1, RoomName);
    public static JoinRoom Read(WireReader r)
    {
        // A missing name, a null one and an empty one all end up as an empty string, so the
        // consumer has a single case to check.
        string name = "";
        while (r.NextField(out var t)) { if (t == 1) name = r.ReadString() ?? ""; else r.Skip(); }
        return new JoinRoom { RoomName = name };
    }
}

/// <summary>Takes back a kept place; the proof is the connection's session token (sent in Hello).</summary>
public sealed class RejoinRoom : Message
{
    public override MessageType Type => MessageType.RejoinRoom;
    public string RoomName { get; init; } = "";
    /// <summary>
    /// Sends the same single field as JoinRoom. No token is included, so Hello has to have carried
    /// it earlier on this connection.
    /// </summary>
    public override void Write(WireWriter w) => w.Str(1, RoomName);
    public static RejoinRoom Read(WireReader r)
    {
        string name = "";
        while (r.NextField(out var t)) { if (t == 1) name = r.ReadString() ?? ""; else r.Skip(); }
        return new RejoinRoom { RoomName = name };
    }
}

public sealed class LeaveRoom : Message
{
    public override MessageType Type => MessageType.LeaveRoom;
    public bool KeepPlace { get; init; }
    public override void Write(WireWriter w) => w.Bool(1, KeepPlace);
    public static LeaveRoom Read(WireReader r)
    {
        // Starts at false, so a request without the field gives the place up.
        bool keep = false;
        while (r.NextField(out var t)) { if (t == 1) keep = r.ReadBool(); else r.Skip(); }
        return new LeaveRoom { KeepPlace = keep };
    }
}

public sealed class SetNickname : Message
{
    public override MessageType Type => MessageType.SetNickname;
    public string Nickname { get; init; } = "";
    public override void Write(WireWriter w) => w.Str(1, Nickname);
    public static SetNickname Read(WireReader r)
    {
        // An absent or null nickname is read as empty, so this message cannot express "no
        // nickname" apart from an empty one.
        string n = "";
        while (r.NextField(out var t)) { if (t == 1) n = r.ReadString() ?? ""; else r.Skip(); }
        return new SetNickname { Nickname = n };
    }
}

public sealed class SetRoomProperties : Message
{
    public override MessageType Type => MessageType.SetRoomProperties;
    public bool? IsOpen { get; init; }
    public bool? IsVisible { get; init; }
    public override void Write(WireWriter w)
    {
        // Null means the property is not mentioned, so it must not be sent as false. IsVisible =
        // false alone sends only tag 2, and with both null no field is written. The numbering
        // differs from RoomOptions, where visible is 2 and open is 3.
        if (IsOpen is { } o) w.Bool(1, o);
        if (IsVisible is { } v) w.Bool(2, v);
    }
    public static SetRoomProperties Read(WireReader r)
    {
        // Both start as null so that the receiver can tell a property left out from one set to
        // false.
        bool? open = null, vis = null;
        while (r.NextField(out var t))
            switch (t) { case 1: open = r.ReadBool(); break; case 2: vis = r.ReadBool(); break; default: r.Skip(); break; }
        return new SetRoomProperties { IsOpen = open, IsVisible = vis };
    }
}

public sealed class RemoteCall : Message
{
    public override MessageType Type => MessageType.RemoteCall;
    public int ViewId { get; init; }
    public string Method { get; init; } = "";
    public RemoteTarget Target { get; init; }
    /// <summary>Arguments to encode (sending side).</summary>
    public object?[]? Args { get; init; }
    /// <summary>Arguments as encoded on the wire (receiving side, or pre-encoded).</summary>
    public ReadOnlyMemory<byte> RawArgs { get; init; }

    public override void Write(WireWriter w)
    {
        w.Int(1, ViewId); w.Str(2, Method); w.Int(3, (int)Target);
        // Pre-encoded arguments win over Args. Otherwise Args is encoded as an array, with null
        // sent as an empty array, so tag 4 is present in both cases.
        if (!RawArgs.IsEmpty) w.Raw(4, RawArgs.Span);
        else w.Any(4, Args ?? []);
    }

    public static RemoteCall Read(WireReader r)
    {
        int view = 0, target = 0; string method = ""; ReadOnlyMemory<byte> raw = default;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: view = r.ReadInt32(); break;
                case 2: method = r.ReadString() ?? ""; break;
                case 3: target = r.ReadInt32(); break;
                // The arguments stay encoded, so they can be passed on without knowing their
                // types; they are not checked here for being an array.
                case 4: raw = r.ReadRawAny(); break;
                default: r.Skip(); break;
            }
        // Args is left null on a received call; use RawArgs.
        return new RemoteCall { ViewId = view, Method = method, Target = (RemoteTarget)target, RawArgs = raw };
    }
}

public sealed class LoadScene : Message
{
    public override MessageType Type => MessageType.LoadScene;
    public string SceneName { get; init; } = "";
    public override void Write(WireWriter w) => w.Str(1, SceneName);
    public static LoadScene Read(WireReader r)
    {
        // An absent scene name reads as an empty string, not null.
        string n = "";
        while (r.NextField(out var t)) { if (t == 1) n = r.ReadString() ?? ""; else r.Skip(); }
        return new LoadScene { SceneName = n };
    }
}

// ---------------------------------------------------------------- room events

public sealed record PlayerInfo(int Actor, string Nickname, bool Active)
{
    /// <summary>
    /// Static, with the writer first and the player second, because RoomState hands it to Structs
    /// as the delegate to run for each player.
    /// </summary>
    internal static void Write(WireWriter w, PlayerInfo p) { w.Int(1, p.Actor); w.Str(2, p.Nickname); w.Bool(3, p.Active); }
    internal static PlayerInfo Read(WireReader r)
    {
        // active starts at true, unlike the other flags read here, so a player sent without tag 3
        // counts as active.
        int actor = 0; string nick = ""; bool active = true;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: actor = r.ReadInt32(); break;
                case 2: nick = r.ReadString() ?? ""; break;
                case 3: active = r.ReadBool(); break;
                default: r.Skip(); break;
            }
        return new PlayerInfo(actor, nick, active);
    }
}

public sealed record RoomState
{
    public string Name { get; init; } = "";
    public string Lobby { get; init; } = "";
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public int PlayerTtlMs { get; init; }
    public int EmptyRoomTtlMs { get; init; }
    public int MasterActor { get; init; }
    /// <summary>
    /// Written as an array of structs. Read keeps the order in which the players were sent.
    /// </summary>
    public IReadOnlyList<PlayerInfo> Players { get; init; } = [];
    /// <summary>
    /// Null is kept when read, so a room without a scene differs from one with an empty scene name.
    /// </summary>
    public string? Scene { get; init; }

    internal void Write(WireWriter w)
    {
        w.Str(1, Name); w.Str(2, Lobby); w.Int(3, MaxPlayers); w.Bool(4, IsOpen); w.Bool(5, IsVisible);
        w.Int(6, PlayerTtlMs); w.Int(7, EmptyRoomTtlMs); w.Int(8, MasterActor);
        // Tag 9 holds the whole player list; each entry has its own tags 1 to 3 from
        // PlayerInfo.Write.
        w.Structs(9, Players, PlayerInfo.Write); w.Str(10, Scene);
    }

    internal static RoomState Read(WireReader r)
    {
        // Starts from the property defaults and replaces one property per field through "with",
        // which copies the record each time. A new property therefore needs no extra local, only
        // its case here and its line in Write.
        var s = new RoomState();
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: s = s with { Name = r.ReadString() ?? "" }; break;
                case 2: s = s with { Lobby = r.ReadString() ?? "" }; break;
                case 3: s = s with { MaxPlayers = r.ReadInt32() }; break;
                case 4: s = s with { IsOpen = r.ReadBool() }; break;
                case 5: s = s with { IsVisible = r.ReadBool() }; break;
                case 6: s = s with { PlayerTtlMs = r.ReadInt32() }; break;
                case 7: s = s with { EmptyRoomTtlMs = r.ReadInt32() }; break;
                case 8: s = s with { MasterActor = r.ReadInt32() }; break;
                // ToList makes the players decode at once. A bare Select would run PlayerInfo.Read
                // again on each enumeration, on readers that had already been used up.
                case 9: s = s with { Players = r.ReadStructArray().Select(PlayerInfo.Read).ToList() }; break;
                case 10: s = s with { Scene = r.ReadString() }; break;
                default: r.Skip(); break;
            }
        // No field is required: an empty struct gives an unnamed, closed and invisible room
        // without players.
        return s;
    }
}

public sealed class Joined : Message
{
    public override MessageType Type => MessageType.Joined;
    public RoomState Room { get; init; } = new();
    public int LocalActor { get; init; }
    public bool Created { get; init; }
    public bool Rejoined { get; init; }

    public override void Write(WireWriter w)
    {
        // Room.Write is an instance method taking just the writer, so it can be passed to Struct
        // directly.
        w.Struct(1, Room.Write); w.Int(2, LocalActor); w.Bool(3, Created); w.Bool(4, Rejoined);
    }

    public static Joined Read(WireReader r)
    {
        // room starts as an empty RoomState, so Room is not null even if tag 1 is missing.
        RoomState room = new(); int actor = 0; bool created = false, rejoined = false;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: room = RoomState.Read(r.ReadStruct()); break;
                case 2: actor = r.ReadInt32(); break;
                case 3: created = r.ReadBool(); break;
                case 4: rejoined = r.ReadBool(); break;
                default: r.Skip(); break;
            }
        return new Joined { Room = room, LocalActor = actor, Created = created, Rejoined = rejoined };
    }
}

public sealed class MatchFailed : Message
{
    public override MessageType Type => MessageType.MatchFailed;
    public MatchOperation Operation { get; init; }
    public ErrorCode Code { get; init; }
    public string Text { get; init; } = "";

    public override void Write(WireWriter w) { w.Int(1, (int)Operation); w.Int(2, (int)Code); w.Str(3, Text); }

    public static MatchFailed Read(WireReader r)
    {
        // Missing numbers become 0, and the casts below turn that into the zero value of each
        // enum, whatever it is called.
        int op = 0, code = 0; string text = "";
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: op = r.ReadInt32(); break;
                case 2: code = r.ReadInt32(); break;
                case 3: text = r.ReadString() ?? ""; break;
                default: r.Skip(); break;
            }
        return new MatchFailed { Operation = (MatchOperation)op, Code = (ErrorCode)code, Text = text };
    }
}

public sealed class Left : Message
{
    public override MessageType Type => MessageType.Left;
    public bool KeptPlace { get; init; }
    public ErrorCode Reason { get; init; }
    /// <summary>
    /// The reason is written whether or not the place is kept, so it can be read without looking at
    /// KeptPlace first.
    /// </summary>
    public override void Write(WireWriter w) { w.Bool(1, KeptPlace); w.Int(2, (int)Reason); }
    public static Left Read(WireReader r)
    {
        // Without tag 1 the place counts as not kept, matching the default of KeepPlace in
        // LeaveRoom.
        bool kept = false; int reason = 0;
        while (r.NextField(out var t))
            switch (t) { case 1: kept = r.ReadBool(); break; case 2: reason = r.ReadInt32(); break; default: r.Skip(); break; }
        return new Left { KeptPlace = kept, Reason = (ErrorCode)reason };
    }
}

public sealed class PlayerEntered : Message
{
    public override MessageType Type => MessageType.PlayerEntered;
    /// <summary>
    /// Defaults to a placeholder with actor 0 and no name so that the property is never null after
    /// Read; Read uses the same one when tag 1 is absent.
    /// </summary>
    public PlayerInfo Player { get; init; } = new(0, "", true);
    public bool Rejoined { get; init; }
    /// <summary>
    /// PlayerInfo.Write needs the player as a second argument, while Struct passes only the writer,
    /// so the lambda supplies Player.
    /// </summary>
    public override void Write(WireWriter w) { w.Struct(1, x => PlayerInfo.Write(x, Player)); w.Bool(2, Rejoined); }
    public static PlayerEntered Read(WireReader r)
    {
        PlayerInfo p = new(0, "", true); bool rej = false;
        while (r.NextField(out var t))
            switch (t) { case 1: p = PlayerInfo.Read(r.ReadStruct()); break; case 2: rej = r.ReadBool(); break; default: r.Skip(); break; }
        return new PlayerEntered { Player = p, Rejoined = rej };
    }
}

public sealed class PlayerLeft : Message
{
    public override MessageType Type => MessageType.PlayerLeft;
    public int Actor { get; init; }
    /// <summary>The player keeps its place and may rejoin; false: it is gone from the room.</summary>
    public bool Inactive { get; init; }
    public override void Write(WireWriter w) { w.Int(1, Actor); w.Bool(2, Inactive); }
    public static PlayerLeft Read(WireReader r)
    {
        // inactive starts at false, so an event without tag 2 says the player is gone for good.
        int a = 0; bool inactive = false;
        while (r.NextField(out var t))
            switch (t) { case 1: a = r.ReadInt32(); break; case 2: inactive = r.ReadBool(); break; default: r.Skip(); break; }
        return new PlayerLeft { Actor = a, Inactive = inactive };
    }
}

public sealed class PlayerChanged : Message
{
    public override MessageType Type => MessageType.PlayerChanged;
    public int Actor { get; init; }
    public string Nickname { get; init; } = "";
    /// <summary>
    /// Carries the nickname alone and not a whole PlayerInfo, so a receiver updates that one value
    /// and keeps the player's active state.
    /// </summary>
    public override void Write(WireWriter w) { w.Int(1, Actor); w.Str(2, Nickname); }
    public static PlayerChanged Read(WireReader r)
    {
        int a = 0; string n = "";
        while (r.NextField(out var t))
            switch (t) { case 1: a = r.ReadInt32(); break; case 2: n = r.ReadString() ?? ""; break; default: r.Skip(); break; }
        return new PlayerChanged { Actor = a, Nickname = n };
    }
}

public sealed class MasterChanged : Message
{
    public override MessageType Type => MessageType.MasterChanged;
    public int NewMaster { get; init; }
    public int OldMaster { get; init; }
    /// <summary>
    /// The new master comes first. Both are ints, so swapping the tags in one method only would
    /// exchange the two actors without an error.
    /// </summary>
    public override void Write(WireWriter w) { w.Int(1, NewMaster); w.Int(2, OldMaster); }
    public static MasterChanged Read(WireReader r)
    {
        int n = 0, o = 0;
        while (r.NextField(out var t))
            switch (t) { case 1: n = r.ReadInt32(); break; case 2: o = r.ReadInt32(); break; default: r.Skip(); break; }
        return new MasterChanged { NewMaster = n, OldMaster = o };
    }
}

public sealed class RoomChanged : Message
{
    public override MessageType Type => MessageType.RoomChanged;
    /// <summary>
    /// Not nullable as in SetRoomProperties: the event states both values, not just the one that
    /// changed, and a missing tag reads as false.
    /// </summary>
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    /// <summary>
    /// The tags match SetRoomProperties, 1 for open and 2 for visible, and not RoomOptions or
    /// RoomState.
    /// </summary>
    public override void Write(WireWriter w) { w.Bool(1, IsOpen); w.Bool(2, IsVisible); }
    public static RoomChanged Read(WireReader r)
    {
        bool o = false, v = false;
        while (r.NextField(out var t))
            switch (t) { case 1: o = r.ReadBool(); break; case 2: v = r.ReadBool(); break; default: r.Skip(); break; }
        return new RoomChanged { IsOpen = o, IsVisible = v };
    }
}

public sealed class CallEvent : Message
{
    public override MessageType Type => MessageType.CallEvent;
    public int Sender { get; init; }
    public int ViewId { get; init; }
    public string Method { get; init; } = "";
    /// <summary>
    /// The arguments in the encoding they arrived in; Args decodes them when asked.
    /// </summary>
    public ReadOnlyMemory<byte> RawArgs { get; init; }
    /// <summary>Server time of sending, Unix milliseconds.</summary>
    public long SentAt { get; init; }
    /// <summary>Delivered from the room's cache on joining or rejoining.</summary>
    public bool FromCache { get; init; }

    /// <summary>
    /// Decodes on each access and always yields an array: null becomes an empty one, an object
    /// array is returned as it is, and a single value such as 7 becomes an array holding 7. A
    /// decoded int[] would also count as a single value, since in C# it is not an object array.
    /// </summary>
    public object?[] Args => WireReader.DecodeAny(RawArgs) switch
    {
        null => [],
        object?[] a => a,
        var single => [single],
    };

    public override void Write(WireWriter w)
    {
        w.Int(1, Sender); w.Int(2, ViewId); w.Str(3, Method);
        // With no raw bytes an empty array is encoded, so tag 4 is present and the receiver
        // decodes it to no arguments.
        if (RawArgs.IsEmpty) w.Any(4, Array.Empty<object?>()); else w.Raw(4, RawArgs.Span);
        // The cache flag is sent only when true, which saves the field on live calls; Read starts
        // cached at false and fills the gap.
        w.Long(5, SentAt); if (FromCache) w.Bool(6, true);
    }

    public static CallEvent Read(WireReader r)
    {
        // at starts at 0, so an event without tag 5 carries the Unix epoch as its sending time.
        int sender = 0, view = 0; string method = ""; ReadOnlyMemory<byte> raw = default; long at = 0; bool cached = false;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: sender = r.ReadInt32(); break;
                case 2: view = r.ReadInt32(); break;
                case 3: method = r.ReadString() ?? ""; break;
                case 4: raw = r.ReadRawAny(); break;
                case 5: at = r.ReadInt64(); break;
                case 6: cached = r.ReadBool(); break;
                default: r.Skip(); break;
            }
        return new CallEvent { Sender = sender, ViewId = view, Method = method, RawArgs = raw, SentAt = at, FromCache = cached };
    }
}

public sealed class SceneLoad : Message
{
    public override MessageType Type => MessageType.SceneLoad;
    public string SceneName { get; init; } = "";
    /// <summary>
    /// The actor number is added here because LoadScene, the request, carries only the scene's
    /// name.
    /// </summary>
    public int ByActor { get; init; }
    public override void Write(WireWriter w) { w.Str(1, SceneName); w.Int(2, ByActor); }
    public static SceneLoad Read(WireReader r)
    {
        string n = ""; int by = 0;
        while (r.NextField(out var t))
            switch (t) { case 1: n = r.ReadString() ?? ""; break; case 2: by = r.ReadInt32(); break; default: r.Skip(); break; }
        // A missing actor number reads as 0, the same number the placeholder player in
        // PlayerEntered uses.
        return new SceneLoad { SceneName = n, ByActor = by };
    }
}

/// <summary>The room lives on another node: connect there (same session token) and send the request again.</summary>
public sealed class Redirect : Message
{
    public override MessageType Type => MessageType.Redirect;
    public string Address { get; init; } = "";
    public string RoomName { get; init; } = "";
    /// <summary>
    /// Tells the client which kind of request to repeat at the new address; RoomName says for which
    /// room.
    /// </summary>
    public MatchOperation Operation { get; init; }
    public override void Write(WireWriter w) { w.Str(1, Address); w.Str(2, RoomName); w.Int(3, (int)Operation); }
    public static Redirect Read(WireReader r)
    {
        // An absent address or room name is read as empty, so test for empty and not for null
        // before connecting.
        string a = "", n = ""; int op = 0;
        while (r.NextField(out var t))
            switch (t) { case 1: a = r.ReadString() ?? ""; break; case 2: n = r.ReadString() ?? ""; break; case 3: op = r.ReadInt32(); break; default: r.Skip(); break; }
        return new Redirect { Address = a, RoomName = n, Operation = (MatchOperation)op };
    }
}
