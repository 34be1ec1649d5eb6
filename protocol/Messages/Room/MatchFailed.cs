/*
 * Reports that a matchmaking request failed, with the operation, an error code and a text.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class MatchFailed : Message<MatchFailed>, IWireMessage<MatchFailed>
{
    public static MessageType Kind => MessageType.MatchFailed;
    public MatchOperation Operation { get; set; }
    public ErrorCode Code { get; set; }
    public string Text { get; set; } = "";

    /// <summary>
    /// Both enums travel as their integer values, so renumbering the members of MatchOperation or
    /// ErrorCode changes what a peer reads.
    /// </summary>
    public static Fields<MatchFailed> Wire { get; } = new Fields<MatchFailed>(() => new())
        .Int(1, m => (int)m.Operation, (m, v) => m.Operation = (MatchOperation)v)
        .Int(2, m => (int)m.Code, (m, v) => m.Code = (ErrorCode)v)
        .Str(3, m => m.Text, (m, v) => m.Text = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<MatchFailed>();
}
