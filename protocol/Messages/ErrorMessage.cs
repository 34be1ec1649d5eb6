using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class ErrorMessage : Message<ErrorMessage>, IWireMessage<ErrorMessage>
{
    public static MessageType Kind => MessageType.Error;
    public ErrorCode Code { get; set; }
    public string Text { get; set; } = "";
    /// <summary>Type of the request that failed, 0 when the error is not about one request.</summary>
    public byte Request { get; set; }
    /// <summary>The server closes the connection after this error.</summary>
    public bool Fatal { get; set; }

    public static Fields<ErrorMessage> Wire { get; } = new Fields<ErrorMessage>(() => new())
        .Int(1, m => (int)m.Code, (m, v) => m.Code = (ErrorCode)v)
        .Str(2, m => m.Text, (m, v) => m.Text = v ?? "")
        .Int(3, m => m.Request, (m, v) => m.Request = (byte)v)
        .Bool(4, m => m.Fatal, (m, v) => m.Fatal = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<ErrorMessage>();

    public override string ToString() => $"Error {Code}: {Text}";
}
