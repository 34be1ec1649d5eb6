/*
 * Logs the remote calls and player entries that reach an object, with its scene's name, in a list
 * held per device, so handlers need a current device and two devices in one process do not mix.
 */
using vantor.net;
using vantor.platform.runtime;
using vantor.protocol;
using vantor.tests.support;
using Dev = vantor.platform.runtime.Device;

namespace vantor.tests.services;

/// <summary>Records remote calls and room notifications with the scene they reached.</summary>
public sealed class CallSink : RoomServiceBehaviour
{
    public static readonly DeviceLocal<List<string>> Seen = new(_ => new List<string>());
    private static List<string> Log => Seen.Get(Dev.Current!);
    private string Where => sceneObject.Scene?.name ?? "?";

    [RemoteCallable] public void Hello(string a) => Log.Add($"{Where}: Hello({a})");
    [RemoteCallable] public void Hello(string a, string b) => Log.Add($"{Where}: Hello({a},{b})");
    [RemoteCallable] public void Count(int n, RemoteCallInfo info) => Log.Add($"{Where}: Count({n}) from {info.SenderActor}");
    [RemoteCallable] public void Boom() => throw new InvalidOperationException("handler failed");
    /// <summary>
    /// It lacks the RemoteCallable attribute, so its line in the log means that a call reached an
    /// unmarked method.
    /// </summary>
    public void NotCallable() => Log.Add("not callable ran");

    public override void OnPlayerEntered(RoomPlayer player) => Log.Add($"{Where}: entered {player.ActorNumber}");
}
