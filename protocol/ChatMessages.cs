/*
 * Defines the bodies of the chat requests and events, each as a class whose static table ties wire
 * tags to properties and drives both directions. Write walks that table in declaration order; the
 * static Read builds a new instance, sets the property behind each known tag and skips the rest.
 * Neither handles Type, so the caller must know the message type before it picks a Read. A
 * property whose tag is absent from the frame keeps its initializer, which makes those defaults
 * part of the protocol. User payloads stay in encoded form, so they can be passed on without being
 * decoded.
 */
namespace vantor.protocol;

public sealed class Subscribe : Message
{
    public override MessageType Type => MessageType.Subscribe;
    /// <summary>
    /// Null elements in a frame become "" on reading, so handlers can meet an empty name but not a
    /// null one.
    /// </summary>
    public string[] Channels { get; set; } = [];
    /// <summary>How many past messages to send per channel: -1 = what the channel keeps, 0 = none.</summary>
    public int HistoryLength { get; set; } = -1;

    /// <summary>
    /// HistoryLength is written even when it is 0. Were 0 left out, the reader would keep the
    /// default of -1 and a request for no history would become one for everything the channel
    /// keeps. The table is built once for the type, and declaring a tag twice throws there, so the
    /// class fails on first use.
    /// </summary>
    private static readonly Fields<Subscribe> _wire = new Fields<Subscribe>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v)
        .Int(2, m => m.HistoryLength, (m, v) => m.HistoryLength = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Subscribe Read(WireReader r) => _wire.Read(r);
}

public sealed class Unsubscribe : Message
{
    public override MessageType Type => MessageType.Unsubscribe;
    public string[] Channels { get; set; } = [];

    private static readonly Fields<Unsubscribe> _wire = new Fields<Unsubscribe>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Unsubscribe Read(WireReader r) => _wire.Read(r);
}

public sealed class Publish : Message
{
    public override MessageType Type => MessageType.Publish;
    public string Channel { get; set; } = "";
    /// <summary>
    /// Input for the writing side only: Read fills RawContent and leaves this null, so a receiver
    /// must work from RawContent.
    /// </summary>
    public object? Content { get; set; }
    /// <summary>
    /// Takes precedence over Content when it holds any bytes; Content is encoded only while this is
    /// empty. Setting Content on a message that was read therefore does not change what Write sends
    /// until this is cleared.
    /// </summary>
    public ReadOnlyMemory<byte> RawContent { get; set; }
    /// <summary>Carried for the client's sake; this service has no web hooks and ignores it.</summary>
    public bool ForwardAsWebhook { get; set; }

    private static readonly Fields<Publish> _wire = new Fields<Publish>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Value(2, m => m.RawContent, (m, v) => m.RawContent = v, value: m => m.Content)
        .Bool(3, m => m.ForwardAsWebhook, (m, v) => m.ForwardAsWebhook = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Publish Read(WireReader r) => _wire.Read(r);
}

/// <summary>
/// Has the same tags and field kinds as Publish, with Target in place of Channel, so a body given
/// to the wrong Read would parse without an error.
/// </summary>
public sealed class SendPrivate : Message
{
    public override MessageType Type => MessageType.SendPrivate;
    public string Target { get; set; } = "";
    public object? Content { get; set; }
    public ReadOnlyMemory<byte> RawContent { get; set; }
    public bool ForwardAsWebhook { get; set; }

    private static readonly Fields<SendPrivate> _wire = new Fields<SendPrivate>(() => new())
        .Str(1, m => m.Target, (m, v) => m.Target = v ?? "")
        .Value(2, m => m.RawContent, (m, v) => m.RawContent = v, value: m => m.Content)
        .Bool(3, m => m.ForwardAsWebhook, (m, v) => m.ForwardAsWebhook = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static SendPrivate Read(WireReader r) => _wire.Read(r);
}

/// <summary>
/// Shares its body layout, one string array under tag 1, with RemoveFriends; only the message type
/// separates adding from removing.
/// </summary>
public sealed class AddFriends : Message
{
    public override MessageType Type => MessageType.AddFriends;
    public string[] Users { get; set; } = [];

    private static readonly Fields<AddFriends> _wire = new Fields<AddFriends>(() => new())
        .Strings(1, m => m.Users, (m, v) => m.Users = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static AddFriends Read(WireReader r) => _wire.Read(r);
}

public sealed class RemoveFriends : Message
{
    public override MessageType Type => MessageType.RemoveFriends;
    public string[] Users { get; set; } = [];

    private static readonly Fields<RemoveFriends> _wire = new Fields<RemoveFriends>(() => new())
        .Strings(1, m => m.Users, (m, v) => m.Users = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static RemoveFriends Read(WireReader r) => _wire.Read(r);
}

public sealed class SetStatus : Message
{
    public override MessageType Type => MessageType.SetStatus;
    public int Status { get; set; }
    /// <summary>Replace the status message too; false keeps the previous one.</summary>
    public bool SetMessage { get; set; }
    public object? StatusMessage { get; set; }
    /// <summary>
    /// Left out by Write when SetMessage is false, even if it holds bytes.
    /// </summary>
    public ReadOnlyMemory<byte> RawMessage { get; set; }

    /// <summary>
    /// The SetMessage condition applies to writing only. Reading stores tag 3 whenever it is
    /// present, so a receiver must test SetMessage and not whether RawMessage has bytes.
    /// </summary>
    private static readonly Fields<SetStatus> _wire = new Fields<SetStatus>(() => new())
        .Int(1, m => m.Status, (m, v) => m.Status = v)
        .Bool(2, m => m.SetMessage, (m, v) => m.SetMessage = v)
        .Value(3, m => m.RawMessage, (m, v) => m.RawMessage = v, value: m => m.StatusMessage, when: m => m.SetMessage);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static SetStatus Read(WireReader r) => _wire.Read(r);
}

public sealed class Subscribed : Message
{
    public override MessageType Type => MessageType.Subscribed;
    public string[] Channels { get; set; } = [];
    public bool[] Results { get; set; } = [];

    /// <summary>
    /// The arrays travel as separate fields, and one that is missing from the frame stays empty.
    /// </summary>
    private static readonly Fields<Subscribed> _wire = new Fields<Subscribed>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v)
        .Bools(2, m => m.Results, (m, v) => m.Results = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Subscribed Read(WireReader r) => _wire.Read(r);
}

public sealed class Unsubscribed : Message
{
    public override MessageType Type => MessageType.Unsubscribed;
    public string[] Channels { get; set; } = [];

    private static readonly Fields<Unsubscribed> _wire = new Fields<Unsubscribed>(() => new())
        .Strings(1, m => m.Channels, (m, v) => m.Channels = v);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static Unsubscribed Read(WireReader r) => _wire.Read(r);
}

/// <summary>One or more messages of one channel, oldest first.</summary>
public sealed class ChannelMessages : Message
{
    public override MessageType Type => MessageType.ChannelMessages;
    public string Channel { get; set; } = "";
    public string[] Senders { get; set; } = [];
    /// <summary>Each message's encoded value, parallel to Senders.</summary>
    public ReadOnlyMemory<byte>[] RawMessages { get; set; } = [];
    /// <summary>Channel-wide number of the first message.</summary>
    public long FirstId { get; set; }

    /// <summary>
    /// Decodes the whole batch into a new array on each access, so keep the result in a local when
    /// looping over it.
    /// </summary>
    public object?[] Messages => RawMessages.Select(m => WireReader.DecodeAny(m)).ToArray();

    /// <summary>
    /// The count check runs at the end of Read, once both arrays are in, because fields may arrive
    /// in any order. Two senders with three messages throw; a frame lacking both fields passes as 0
    /// and 0. Write does not run it, so the sending code must keep the arrays equal in length. An
    /// empty element of RawMessages is sent as a null value, which keeps the positions aligned.
    /// </summary>
    private static readonly Fields<ChannelMessages> _wire = new Fields<ChannelMessages>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Strings(2, m => m.Senders, (m, v) => m.Senders = v)
        .Values(3, m => m.RawMessages, (m, v) => m.RawMessages = v)
        .Long(4, m => m.FirstId, (m, v) => m.FirstId = v)
        .Check(m =>
        {
            if (m.Senders.Length != m.RawMessages.Length) throw new ProtocolException("senders and messages differ in count");
        });
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static ChannelMessages Read(WireReader r) => _wire.Read(r);
}

public sealed class PrivateMessage : Message
{
    public override MessageType Type => MessageType.PrivateMessage;
    public string Sender { get; set; } = "";
    public ReadOnlyMemory<byte> RawContent { get; set; }
    /// <summary>"sender:target", the same on both sides of the conversation.</summary>
    public string Channel { get; set; } = "";
    /// <summary>
    /// Decoded again on each access, and read-only: to send a message, set RawContent to bytes that
    /// are already encoded.
    /// </summary>
    public object? Content => WireReader.DecodeAny(RawContent);

    /// <summary>
    /// The value callback that returns null matters when RawContent is empty: the field is then
    /// handed to the writer as a null value, where without the callback it would be skipped.
    /// </summary>
    private static readonly Fields<PrivateMessage> _wire = new Fields<PrivateMessage>(() => new())
        .Str(1, m => m.Sender, (m, v) => m.Sender = v ?? "")
        .Value(2, m => m.RawContent, (m, v) => m.RawContent = v, value: _ => null)
        .Str(3, m => m.Channel, (m, v) => m.Channel = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static PrivateMessage Read(WireReader r) => _wire.Read(r);
}

public sealed class StatusUpdate : Message
{
    public override MessageType Type => MessageType.StatusUpdate;
    public string User { get; set; } = "";
    public int Status { get; set; }
    /// <summary>
    /// Must be true for RawMessage to be sent; when it is false, a receiver learns the new Status
    /// alone.
    /// </summary>
    public bool GotMessage { get; set; }
    public ReadOnlyMemory<byte> RawMessage { get; set; }
    public object? StatusMessage => WireReader.DecodeAny(RawMessage);

    /// <summary>
    /// Tag 4 has no value callback, so GotMessage true with an empty RawMessage sends the flag but
    /// no tag 4, and the reader ends up with the same pair.
    /// </summary>
    private static readonly Fields<StatusUpdate> _wire = new Fields<StatusUpdate>(() => new())
        .Str(1, m => m.User, (m, v) => m.User = v ?? "")
        .Int(2, m => m.Status, (m, v) => m.Status = v)
        .Bool(3, m => m.GotMessage, (m, v) => m.GotMessage = v)
        .Value(4, m => m.RawMessage, (m, v) => m.RawMessage = v, when: m => m.GotMessage);
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static StatusUpdate Read(WireReader r) => _wire.Read(r);
}

/// <summary>
/// Same layout as UserUnsubscribed, so a tag changed in one should be weighed against the other;
/// the message type alone tells joining from leaving.
/// </summary>
public sealed class UserSubscribed : Message
{
    public override MessageType Type => MessageType.UserSubscribed;
    public string Channel { get; set; } = "";
    public string User { get; set; } = "";

    private static readonly Fields<UserSubscribed> _wire = new Fields<UserSubscribed>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Str(2, m => m.User, (m, v) => m.User = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static UserSubscribed Read(WireReader r) => _wire.Read(r);
}

public sealed class UserUnsubscribed : Message
{
    public override MessageType Type => MessageType.UserUnsubscribed;
    public string Channel { get; set; } = "";
    public string User { get; set; } = "";

    /// <summary>
    /// A string sent as null is stored as "", the same result as a missing field, so code after
    /// Read need not test either property for null.
    /// </summary>
    private static readonly Fields<UserUnsubscribed> _wire = new Fields<UserUnsubscribed>(() => new())
        .Str(1, m => m.Channel, (m, v) => m.Channel = v ?? "")
        .Str(2, m => m.User, (m, v) => m.User = v ?? "");
    public override void Write(WireWriter w) => _wire.Write(w, this);
    public static UserUnsubscribed Read(WireReader r) => _wire.Read(r);
}
