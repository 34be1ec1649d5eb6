/*
 * Greets a client with its session token, details of the server and node, the heartbeat interval
 * and the frame size limit, plus a user id and secret where they apply.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Welcome : Message<Welcome>, IWireMessage<Welcome>
{
    public static MessageType Kind => MessageType.Welcome;
    /// <summary>
    /// Hello has a field for this token, so a client that stores it can present it on a later
    /// connection.
    /// </summary>
    public byte[] SessionToken { get; set; } = [];
    public ServerKind ServerKind { get; set; }
    public string ServerAddress { get; set; } = "";
    public int HeartbeatMs { get; set; }
    public string NodeId { get; set; } = "";
    public string? UserId { get; set; }
    public int MaxFrameBytes { get; set; }
    /// <summary>Chat: the secret issued with a newly assigned user id (16 bytes); null when the client named its id.</summary>
    public byte[]? UserSecret { get; set; }

    /// <summary>
    /// A null SessionToken becomes an empty array, while UserId and UserSecret stay null, so a
    /// reader can tell that they were not given. ServerKind travels as its integer value, so
    /// renumbering its members changes what a peer reads.
    /// </summary>
    public static Fields<Welcome> Wire { get; } = new Fields<Welcome>(() => new())
        .Bytes(1, m => m.SessionToken, (m, v) => m.SessionToken = v ?? [])
        .Int(2, m => (int)m.ServerKind, (m, v) => m.ServerKind = (ServerKind)v)
        .Str(3, m => m.ServerAddress, (m, v) => m.ServerAddress = v ?? "")
        .Int(4, m => m.HeartbeatMs, (m, v) => m.HeartbeatMs = v)
        .Str(5, m => m.NodeId, (m, v) => m.NodeId = v ?? "")
        .Str(6, m => m.UserId, (m, v) => m.UserId = v)
        .Int(7, m => m.MaxFrameBytes, (m, v) => m.MaxFrameBytes = v)
        .Bytes(8, m => m.UserSecret, (m, v) => m.UserSecret = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Welcome>();
}
