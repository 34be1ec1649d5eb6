/*
 * Asks for a scene to be loaded; the scene name is the whole payload, and a null one becomes an
 * empty string on reading.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class LoadScene : Message<LoadScene>, IWireMessage<LoadScene>
{
    public static MessageType Kind => MessageType.LoadScene;
    public string SceneName { get; set; } = "";

    public static Fields<LoadScene> Wire { get; } = new Fields<LoadScene>(() => new())
        .Str(1, m => m.SceneName, (m, v) => m.SceneName = v ?? "");

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<LoadScene>();
}
