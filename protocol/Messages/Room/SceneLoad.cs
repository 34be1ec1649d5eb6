/*
 * Tells which scene to load and which actor is behind it; LoadScene carries the name alone, and
 * this message adds ByActor under tag 2.
 */
using System.Runtime.CompilerServices;

namespace vantor.protocol;

public sealed class SceneLoad : Message<SceneLoad>, IWireMessage<SceneLoad>
{
    public static MessageType Kind => MessageType.SceneLoad;
    public string SceneName { get; set; } = "";
    public int ByActor { get; set; }

    public static Fields<SceneLoad> Wire { get; } = new Fields<SceneLoad>(() => new())
        .Str(1, m => m.SceneName, (m, v) => m.SceneName = v ?? "")
        .Int(2, m => m.ByActor, (m, v) => m.ByActor = v);

    [ModuleInitializer]
    internal static void Register() => FrameCodec.Register<SceneLoad>();
}
