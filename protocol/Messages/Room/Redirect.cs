using System.Runtime.CompilerServices;

namespace vantor.protocol;

/// <summary>The room lives on another node: connect there (same session token) and send the request again.</summary>
public sealed class Redirect : Message<Redirect>, IWireMessage<Redirect>
{
    public static MessageType Kind => MessageType.Redirect;
    public string Address { get; set; } = "";
    public string RoomName { get; set; } = "";
    public MatchOperation Operation { get; set; }

    public static Fields<Redirect> Wire { get; } = new Fields<Redirect>(() => new())
        .Str(1, m => m.Address, (m, v) => m.Address = v ?? "")
        .Str(2, m => m.RoomName, (m, v) => m.RoomName = v ?? "")
        .Int(3, m => (int)m.Operation, (m, v) => m.Operation = (MatchOperation)v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<Redirect>();
}
