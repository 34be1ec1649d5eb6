/*
 * Turns the callbacks of a room client into state that tests can poll and compare. Each callback
 * adds a line to Log, and some also set a flag or keep the event itself, so a test can wait on a
 * flag and then check the order of what happened.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using vantor.net;
using vantor.services;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>Records every listener call of one room client as text, in order.</summary>
public sealed class RoomRecorder : IConnectionListener, IMatchmakingListener, IRoomListener
{
    /// <summary>
    /// Tests compare these lines word for word, for example "entered 2" or "call One", so changing
    /// a text here breaks them.
    /// </summary>
    public readonly List<string> Log = [];
    public readonly List<RemoteCallEvent> Calls = [];
    public readonly List<string> Scenes = [];
    /// <summary>
    /// Joined follows the room and is cleared on leaving. Ready and Disconnected stay set once
    /// raised, and a disconnect does not clear the other two.
    /// </summary>
    public bool Ready, Joined, Disconnected;
    /// <summary>
    /// Has a meaning only once Disconnected is true; until then it holds the enum's default value.
    /// </summary>
    public DisconnectCause Cause;
    public ErrorCode? FailCode;
    /// <summary>
    /// Names the kind of the latest failure and is not cleared by a later success. Null therefore
    /// means that no create, join or random join has failed.
    /// </summary>
    public string? FailKind;

    public void OnReadyForMatchmaking(ServerKind kind, string address) { Ready = true; Log.Add($"ready {kind}"); }
    public void OnDisconnected(DisconnectCause cause, string message) { Disconnected = true; Cause = cause; Log.Add($"disconnected {cause}"); }
    public void OnRoomCreated() => Log.Add("created");
    public void OnRoomCreateFailed(ErrorCode code, string message) { FailKind = "create"; FailCode = code; Log.Add($"create failed {code}"); }
    public void OnRoomJoined() { Joined = true; Log.Add("joined"); }
    public void OnRoomJoinFailed(ErrorCode code, string message) { FailKind = "join"; FailCode = code; Log.Add($"join failed {code}"); }
    public void OnRandomJoinFailed(ErrorCode code, string message) { FailKind = "random"; FailCode = code; Log.Add($"random failed {code}: {message}"); }
    public void OnRoomLeft() { Joined = false; Log.Add("left"); }
    public void OnPlayerEntered(RoomPlayer p) => Log.Add($"entered {p.ActorNumber}");
    public void OnPlayerLeft(RoomPlayer p) => Log.Add($"player left {p.ActorNumber}");
    public void OnMasterChanged(RoomPlayer p) => Log.Add($"master {p.ActorNumber}");
    public void OnRemoteCall(RemoteCallEvent call) { Calls.Add(call); Log.Add($"call {call.Method}"); }
    public void OnSceneLoadRequested(string scene) { Scenes.Add(scene); Log.Add($"scene {scene}"); }

    public IEnumerable<string> CallNames => Calls.Select(c => c.Method);
}
