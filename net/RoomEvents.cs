/*
 * Carries what the room client reports in two forms: records that hold the full detail, and
 * listener interfaces split into connection, matchmaking and room callbacks. The callbacks carry
 * less than the records: a join arrives without its Created and Rejoined flags, a leave without
 * its reason. Renames, room property changes and server errors have a record but no callback here,
 * so code that needs them has to take the event.
 */
using vantor.protocol;

namespace vantor.net;

/// <summary>Something the room client reports from its per-frame pump; each goes to the listeners and to <see cref="RoomClient.EventDispatched"/>.</summary>
public abstract record RoomClientEvent;

public sealed record ReadyForMatchmakingEvent(ServerKind ServerKind, string ServerAddress) : RoomClientEvent;
public sealed record DisconnectedEvent(DisconnectCause Cause, string Message) : RoomClientEvent;
public sealed record RoomJoinedEvent(RoomInfo Room, bool Created, bool Rejoined) : RoomClientEvent;
public sealed record MatchFailedEvent(MatchOperation Operation, ErrorCode Code, string Message) : RoomClientEvent;
public sealed record RoomLeftEvent(ErrorCode Reason) : RoomClientEvent;
public sealed record PlayerEnteredEvent(RoomPlayer Player, bool Rejoined) : RoomClientEvent;
public sealed record PlayerLeftEvent(RoomPlayer Player, bool Inactive) : RoomClientEvent;
public sealed record PlayerRenamedEvent(RoomPlayer Player) : RoomClientEvent;
public sealed record MasterChangedEvent(RoomPlayer NewMaster) : RoomClientEvent;
public sealed record RoomPropertiesChangedEvent(bool IsOpen, bool IsVisible) : RoomClientEvent;
public sealed record SceneLoadRequestedEvent(string SceneName) : RoomClientEvent;
public sealed record ServerErrorEvent(ErrorCode Code, string Message, MessageType? Request) : RoomClientEvent;

/// <summary>A remote call that reached this client. <see cref="Sender"/> is null when the sender is no longer in the room.</summary>
public sealed record RemoteCallEvent(RoomPlayer? Sender, int SenderActor, int ViewId, string Method, object?[] Args, long SentAt, bool FromCache, long Sequence) : RoomClientEvent;

public interface IConnectionListener
{
    /// <summary>Connected, and ready for matchmaking.</summary>
    void OnReadyForMatchmaking(ServerKind serverKind, string serverAddress);
    void OnDisconnected(DisconnectCause cause, string message);
}

public interface IMatchmakingListener
{
    void OnRoomCreated();
    void OnRoomCreateFailed(ErrorCode code, string message);
    void OnRoomJoined();
    void OnRoomJoinFailed(ErrorCode code, string message);
    void OnRandomJoinFailed(ErrorCode code, string message);
    void OnRoomLeft();
}

public interface IRoomListener
{
    void OnPlayerEntered(RoomPlayer player);
    void OnPlayerLeft(RoomPlayer player);
    void OnMasterChanged(RoomPlayer newMaster);
    /// <summary>
    /// RoomServiceSystem answers this by looking up the call's ViewId among its registered network
    /// objects and dispatching to their enabled behaviours; when nothing is invoked it logs a
    /// warning.
    /// </summary>
    void OnRemoteCall(RemoteCallEvent call);
    /// <summary>
    /// RoomServiceSystem acts on this only while AutoSyncScene is on and the scene is neither
    /// loading nor already active, and it loads without sending the request back to the room.
    /// </summary>
    void OnSceneLoadRequested(string sceneName);
}
