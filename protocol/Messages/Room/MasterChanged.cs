/*
 * Announces a change of master with the new actor under tag 1 and the old under tag 2; both are
 * plain integers, so the compiler would not notice them being swapped.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class MasterChanged : Message<MasterChanged>, IWireMessage<MasterChanged>
{
    public static MessageType Kind => MessageType.MasterChanged;
    public int NewMaster { get; set; }
    public int OldMaster { get; set; }

    public static Fields<MasterChanged> Wire { get; } = new Fields<MasterChanged>(() => new())
        .Int(1, m => m.NewMaster, (m, v) => m.NewMaster = v)
        .Int(2, m => m.OldMaster, (m, v) => m.OldMaster = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<MasterChanged>();
}
