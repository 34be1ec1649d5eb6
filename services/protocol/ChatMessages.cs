/*
 * Turns the chat side's requests and events into tagged fields and back. Write emits the
 * properties under fixed tag numbers; the static Read loops over NextField, takes the tags it
 * knows, skips the rest and builds a new instance from its locals, so a field that never arrives
 * keeps the local's starting value. The tag numbers are the contract between the two methods and
 * have to change together. Message contents are held as encoded bytes in the Raw properties, so a
 * received value can be written out again without being decoded, while the object-typed properties
 * beside them either feed the encoder or decode on demand.
 */
namespace vantor.services.protocol;

public sealed class Subscribe : Message
{
    public override MessageType Type => MessageType.Subscribe;
    public string[] Channels { get; init; } = [];
    /// <summary>How many past messages to send per channel: -1 = what the channel keeps, 0 = none.</summary>
    public int HistoryLength { get; init; } = -1;
    /// <summary>
    /// Both tags are written whatever their values, so the default of -1 travels explicitly.
    /// </summary>
    public override void Write(WireWriter w) { w.Strings(1, Channels); w.Int(2, HistoryLength); }
    public static Subscribe Read(WireReader r)
    {
        // hist starts at -1 like the property's own default, so a frame without tag 2 asks for
        // what the channel keeps and not for no history.
        string?[] ch = []; int hist = -1;
        // Each branch has to consume the field's value, Skip included, or NextField would take
        // value bytes for the next tag. A repeated tag overwrites the earlier value.
        while (r.NextField(out var t))
            switch (t) { case 1: ch = r.ReadStringArray(); break; case 2: hist = r.ReadInt32(); break; default: r.Skip(); break; }
        // Null elements become empty strings and keep their position: "a", null arrives as "a",
        // "". Callers therefore never meet a null channel name, but may meet an empty one.
        return new Subscribe { Channels = ch.Select(c => c ?? "").ToArray(), HistoryLength = hist };
    }
}

public sealed class Unsubscribe : Message
{
    public override MessageType Type => MessageType.Unsubscribe;
    public string[] Channels { get; init; } = [];
    public override void Write(WireWriter w) => w.Strings(1, Channels);
    public static Unsubscribe Read(WireReader r)
    {
        string?[] ch = [];
        while (r.NextField(out var t)) { if (t == 1) ch = r.ReadStringArray(); else r.Skip(); }
        // Without tag 1 the result is an empty array, not null.
        return new Unsubscribe { Channels = ch.Select(c => c ?? "").ToArray() };
    }
}

public sealed class Publish : Message
{
    public override MessageType Type => MessageType.Publish;
    public string Channel { get; init; } = "";
    /// <summary>
    /// Used for sending only, and then only when RawContent is empty. Read leaves it null and fills
    /// RawContent instead.
    /// </summary>
    public object? Content { get; init; }
    /// <summary>
    /// The encoded value; it takes precedence over Content in Write.
    /// </summary>
    public ReadOnlyMemory<byte> RawContent { get; init; }
    /// <summary>Carried for the client's sake; this service has no web hooks and ignores it.</summary>
    public bool ForwardAsWebhook { get; init; }

    public override void Write(WireWriter w)
    {
        w.Str(1, Channel);
        // Bytes that are already encoded go out as they are, so a message from Read can be written
        // again without decoding. With none, Content is encoded, and tag 2 is sent even if Content
        // is null.
        if (!RawContent.IsEmpty) w.Raw(2, RawContent.Span); else w.Any(2, Content);
        w.Bool(3, ForwardAsWebhook);
    }

    public static Publish Read(WireReader r)
    {
        string ch = ""; ReadOnlyMemory<byte> raw = default; bool hook = false;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: ch = r.ReadString() ?? ""; break;
                // Keeps the value's encoding instead of decoding it, so this method need not know
                // what type the client sent.
                case 2: raw = r.ReadRawAny(); break;
                case 3: hook = r.ReadBool(); break;
                default: r.Skip(); break;
            }
        return new Publish { Channel = ch, RawContent = raw, ForwardAsWebhook = hook };
    }
}

/// <summary>
/// Uses the same tags and field types as Publish, with Target in the place of Channel, so the
/// fields alone do not tell the two apart; Type does.
/// </summary>
public sealed class SendPrivate : Message
{
    public override MessageType Type => MessageType.SendPrivate;
    public string Target { get; init; } = "";
    public object? Content { get; init; }
    public ReadOnlyMemory<byte> RawContent { get; init; }
    public bool ForwardAsWebhook { get; init; }

    public override void Write(WireWriter w)
    {
        w.Str(1, Target);
        // RawContent wins over Content, as in Publish: setting both sends the raw bytes and
        // ignores the object.
        if (!RawContent.IsEmpty) w.Raw(2, RawContent.Span); else w.Any(2, Content);
        w.Bool(3, ForwardAsWebhook);
    }

    public static SendPrivate Read(WireReader r)
    {
        string target = ""; ReadOnlyMemory<byte> raw = default; bool hook = false;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: target = r.ReadString() ?? ""; break;
                case 2: raw = r.ReadRawAny(); break;
                case 3: hook = r.ReadBool(); break;
                default: r.Skip(); break;
            }
        // Content stays null on a received message; the value is in RawContent.
        return new SendPrivate { Target = target, RawContent = raw, ForwardAsWebhook = hook };
    }
}

public sealed class AddFriends : Message
{
    public override MessageType Type => MessageType.AddFriends;
    public string[] Users { get; init; } = [];
    public override void Write(WireWriter w) => w.Strings(1, Users);
    public static AddFriends Read(WireReader r)
    {
        string?[] u = [];
        while (r.NextField(out var t)) { if (t == 1) u = r.ReadStringArray(); else r.Skip(); }
        // Null names are turned into empty strings and not dropped, so the count stays as sent.
        return new AddFriends { Users = u.Select(x => x ?? "").ToArray() };
    }
}

/// <summary>
/// Has the same single field as AddFriends; only Type says whether the users are added or removed.
/// </summary>
public sealed class RemoveFriends : Message
{
    public override MessageType Type => MessageType.RemoveFriends;
    public string[] Users { get; init; } = [];
    public override void Write(WireWriter w) => w.Strings(1, Users);
    public static RemoveFriends Read(WireReader r)
    {
        string?[] u = [];
        while (r.NextField(out var t)) { if (t == 1) u = r.ReadStringArray(); else r.Skip(); }
        return new RemoveFriends { Users = u.Select(x => x ?? "").ToArray() };
    }
}

public sealed class SetStatus : Message
{
    public override MessageType Type => MessageType.SetStatus;
    public int Status { get; init; }
    /// <summary>Replace the status message too; false keeps the previous one.</summary>
    public bool SetMessage { get; init; }
    /// <summary>
    /// The object to encode when RawMessage is empty. It has no effect while SetMessage is false.
    /// </summary>
    public object? StatusMessage { get; init; }
    public ReadOnlyMemory<byte> RawMessage { get; init; }

    public override void Write(WireWriter w)
    {
        w.Int(1, Status); w.Bool(2, SetMessage);
        // Tag 3 depends on the flag, so a message given with SetMessage false is not sent. With
        // the flag true and neither source set, a null value is encoded: SetMessage true with a
        // null StatusMessage sends tags 1, 2 and 3, whereas SetMessage false sends only 1 and 2.
        // The first replaces the message with null, the second keeps it.
        if (SetMessage) { if (!RawMessage.IsEmpty) w.Raw(3, RawMessage.Span); else w.Any(3, StatusMessage); }
    }

    public static SetStatus Read(WireReader r)
    {
        int st = 0; bool set = false; ReadOnlyMemory<byte> raw = default;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: st = r.ReadInt32(); break;
                case 2: set = r.ReadBool(); break;
                case 3: raw = r.ReadRawAny(); break;
                default: r.Skip(); break;
            }
        // The flag and the raw message are taken over independently, so look at SetMessage first
        // to decide whether RawMessage counts.
        return new SetStatus { Status = st, SetMessage = set, RawMessage = raw };
    }
}

public sealed class Subscribed : Message
{
    public override MessageType Type => MessageType.Subscribed;
    public string[] Channels { get; init; } = [];
    /// <summary>
    /// Sent as an array of its own beside Channels. Read takes the two separately, and their
    /// lengths are those the sender wrote.
    /// </summary>
    public bool[] Results { get; init; } = [];
    public override void Write(WireWriter w) { w.Strings(1, Channels); w.Bools(2, Results); }
    public static Subscribed Read(WireReader r)
    {
        string?[] ch = []; bool[] res = [];
        while (r.NextField(out var t))
            switch (t) { case 1: ch = r.ReadStringArray(); break; case 2: res = r.ReadBoolArray(); break; default: r.Skip(); break; }
        return new Subscribed { Channels = ch.Select(c => c ?? "").ToArray(), Results = res };
    }
}

public sealed class Unsubscribed : Message
{
    public override MessageType Type => MessageType.Unsubscribed;
    public string[] Channels { get; init; } = [];
    public override void Write(WireWriter w) => w.Strings(1, Channels);
    public static Unsubscribed Read(WireReader r)
    {
        string?[] ch = [];
        while (r.NextField(out var t)) { if (t == 1) ch = r.ReadStringArray(); else r.Skip(); }
        return new Unsubscribed { Channels = ch.Select(c => c ?? "").ToArray() };
    }
}

/// <summary>One or more messages of one channel, oldest first.</summary>
public sealed class ChannelMessages : Message
{
    public override MessageType Type => MessageType.ChannelMessages;
    public string Channel { get; init; } = "";
    public string[] Senders { get; init; } = [];
    /// <summary>Each message's encoded value, parallel to Senders.</summary>
    public ReadOnlyMemory<byte>[] RawMessages { get; init; } = [];
    /// <summary>Channel-wide number of the first message.</summary>
    public long FirstId { get; init; }

    /// <summary>
    /// Decodes all the messages into a new array on every access, so keep the result in a local
    /// before looping over it.
    /// </summary>
    public object?[] Messages => RawMessages.Select(m => WireReader.DecodeAny(m)).ToArray();

    public override void Write(WireWriter w)
    {
        w.Str(1, Channel); w.Strings(2, Senders);
        // The array is written by hand because its elements are already encoded. Two messages give
        // tag 3, the Array byte, the Any byte, the count 2, then the two values in a row; Read
        // expects exactly this layout.
        w.Tag(3);
        w.Byte((byte)WireType.Array); w.Byte((byte)ElementType.Any); w.VarUInt((ulong)RawMessages.Length);
        foreach (var m in RawMessages)
        {
            // An empty entry has no bytes to copy, so a null value is written in its place.
            // Without it the count would promise more elements than follow, and the reader would
            // take later bytes for messages.
            if (m.IsEmpty) w.NullValue(); else w.RawBytes(m.Span);
        }
        w.Long(4, FirstId);
    }

    public static ChannelMessages Read(WireReader r)
    {
        string ch = ""; string?[] senders = []; List<ReadOnlyMemory<byte>> msgs = []; long first = 0;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: ch = r.ReadString() ?? ""; break;
                case 2: senders = r.ReadStringArray(); break;
                case 3:
                    // an Any array read element by element so each message keeps its own encoding
                    if (r.ReadByte() != (byte)WireType.Array || r.ReadByte() != (byte)ElementType.Any)
                        throw new ProtocolException("messages must be an array of values");
                    ulong n = r.ReadVarUInt();
                    // An element needs at least one byte, so a larger count cannot be met. With 20
                    // bytes left, a count of 1000 throws before the loop starts, while 20 passes
                    // and the elements are then read one by one.
                    if (n > (ulong)r.Remaining) throw new ProtocolException("array count runs past the end of the frame");
                    // Appends to the list, so a second tag 3 would add messages, whereas a
                    // repeated tag elsewhere replaces the value.
                    for (ulong i = 0; i < n; i++) msgs.Add(r.ReadRawAny());
                    break;
                case 4: first = r.ReadInt64(); break;
                default: r.Skip(); break;
            }
        // Checked after the loop because the fields may come in any order. From here on Senders[i]
        // belongs to RawMessages[i]. If both fields are missing, 0 equals 0 and the result is a
        // message with no entries.
        if (senders.Length != msgs.Count) throw new ProtocolException("senders and messages differ in count");
        return new ChannelMessages { Channel = ch, Senders = senders.Select(s => s ?? "").ToArray(), RawMessages = msgs.ToArray(), FirstId = first };
    }
}

public sealed class PrivateMessage : Message
{
    public override MessageType Type => MessageType.PrivateMessage;
    public string Sender { get; init; } = "";
    public ReadOnlyMemory<byte> RawContent { get; init; }
    /// <summary>"sender:target", the same on both sides of the conversation.</summary>
    public string Channel { get; init; } = "";
    /// <summary>
    /// Decoded again on each access; RawContent is the stored form.
    /// </summary>
    public object? Content => WireReader.DecodeAny(RawContent);

    public override void Write(WireWriter w)
    {
        w.Str(1, Sender);
        // Tag 2 is sent even without content, as an encoded null.
        if (RawContent.IsEmpty) w.Any(2, null); else w.Raw(2, RawContent.Span);
        w.Str(3, Channel);
    }

    public static PrivateMessage Read(WireReader r)
    {
        string s = "", ch = ""; ReadOnlyMemory<byte> raw = default;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: s = r.ReadString() ?? ""; break;
                case 2: raw = r.ReadRawAny(); break;
                case 3: ch = r.ReadString() ?? ""; break;
                default: r.Skip(); break;
            }
        return new PrivateMessage { Sender = s, RawContent = raw, Channel = ch };
    }
}

public sealed class StatusUpdate : Message
{
    public override MessageType Type => MessageType.StatusUpdate;
    public string User { get; init; } = "";
    public int Status { get; init; }
    public bool GotMessage { get; init; }
    public ReadOnlyMemory<byte> RawMessage { get; init; }
    /// <summary>
    /// A view on RawMessage, decoded on each access. Check GotMessage before relying on it.
    /// </summary>
    public object? StatusMessage => WireReader.DecodeAny(RawMessage);

    public override void Write(WireWriter w)
    {
        w.Str(1, User); w.Int(2, Status); w.Bool(3, GotMessage);
        // Tag 4 is left out when there are no encoded bytes, unlike SetStatus, which writes a null
        // value in that case. GotMessage can therefore arrive as true with RawMessage empty.
        if (GotMessage && !RawMessage.IsEmpty) w.Raw(4, RawMessage.Span);
    }

    public static StatusUpdate Read(WireReader r)
    {
        string u = ""; int st = 0; bool got = false; ReadOnlyMemory<byte> raw = default;
        while (r.NextField(out var t))
            switch (t)
            {
                case 1: u = r.ReadString() ?? ""; break;
                case 2: st = r.ReadInt32(); break;
                case 3: got = r.ReadBool(); break;
                case 4: raw = r.ReadRawAny(); break;
                default: r.Skip(); break;
            }
        return new StatusUpdate { User = u, Status = st, GotMessage = got, RawMessage = raw };
    }
}

public sealed class UserSubscribed : Message
{
    public override MessageType Type => MessageType.UserSubscribed;
    public string Channel { get; init; } = "";
    public string User { get; init; } = "";
    /// <summary>
    /// Both fields are strings, so exchanging the tag numbers in just one of Write and Read would
    /// raise no error; channel and user would silently trade places.
    /// </summary>
    public override void Write(WireWriter w) { w.Str(1, Channel); w.Str(2, User); }
    public static UserSubscribed Read(WireReader r)
    {
        string c = "", u = "";
        while (r.NextField(out var t))
            switch (t) { case 1: c = r.ReadString() ?? ""; break; case 2: u = r.ReadString() ?? ""; break; default: r.Skip(); break; }
        return new UserSubscribed { Channel = c, User = u };
    }
}

/// <summary>
/// Has the same two fields and tags as UserSubscribed; Type alone tells joining from leaving.
/// </summary>
public sealed class UserUnsubscribed : Message
{
    public override MessageType Type => MessageType.UserUnsubscribed;
    public string Channel { get; init; } = "";
    public string User { get; init; } = "";
    public override void Write(WireWriter w) { w.Str(1, Channel); w.Str(2, User); }
    public static UserUnsubscribed Read(WireReader r)
    {
        string c = "", u = "";
        while (r.NextField(out var t))
            switch (t) { case 1: c = r.ReadString() ?? ""; break; case 2: u = r.ReadString() ?? ""; break; default: r.Skip(); break; }
        return new UserUnsubscribed { Channel = c, User = u };
    }
}
