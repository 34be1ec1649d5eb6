using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class Hello : Message<Hello>, IWireMessage<Hello>
{
    public static MessageType Kind => MessageType.Hello;
    public string AppId { get; set; } = "";
    /// <summary>Game version on the room endpoint, application version on the chat endpoint.</summary>
    public string AppVersion { get; set; } = "";
    public string? Nickname { get; set; }
    public string? Region { get; set; }
    public bool AcceptRedirect { get; set; }
    /// <summary>A token this client was given earlier; the server keeps it for this connection (rejoin, moving nodes).</summary>
    public byte[]? SessionToken { get; set; }
    public string? UserId { get; set; }
    public int AuthType { get; set; }
    public string? AuthData { get; set; }
    /// <summary>Chat: the secret the service issued with <see cref="UserId"/>; proves a named user id.</summary>
    public byte[]? UserSecret { get; set; }

    public static Fields<Hello> Wire { get; } = new Fields<Hello>(() => new())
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

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Hello>();
}
