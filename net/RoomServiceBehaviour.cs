/*
 * Ties a behaviour's enabled state to its registration with the current device's room client, and
 * gives the notifications empty bodies so that a subclass overrides just those it needs.
 */
using vantor.platform.runtime;
using vantor.protocol;

namespace vantor.net;

/// <summary>A behaviour that receives the room service's notifications while enabled.</summary>
public abstract class RoomServiceBehaviour : Behaviour, IConnectionListener, IMatchmakingListener, IRoomListener
{
    /// <summary>
    /// A subclass that overrides this must call the base method, or it is not registered here and
    /// its callbacks stay silent.
    /// </summary>
    protected override void OnEnabled() => RoomService.AddListener(this);
    /// <summary>
    /// Undoes the registration; an override that skips the base call leaves the disabled behaviour
    /// in the client's listeners.
    /// </summary>
    protected override void OnDisabled() => RoomService.RemoveListener(this);

    public virtual void OnReadyForMatchmaking(ServerKind serverKind, string serverAddress) { }
    public virtual void OnDisconnected(DisconnectCause cause, string message) { }
    public virtual void OnRoomCreated() { }
    public virtual void OnRoomCreateFailed(ErrorCode code, string message) { }
    public virtual void OnRoomJoined() { }
    public virtual void OnRoomJoinFailed(ErrorCode code, string message) { }
    public virtual void OnRandomJoinFailed(ErrorCode code, string message) { }
    public virtual void OnRoomLeft() { }
    public virtual void OnPlayerEntered(RoomPlayer player) { }
    public virtual void OnPlayerLeft(RoomPlayer player) { }
    public virtual void OnMasterChanged(RoomPlayer newMaster) { }

    // remote calls go to the network object, room scene loads to the facade
    void IRoomListener.OnRemoteCall(RemoteCallEvent call) { }
    void IRoomListener.OnSceneLoadRequested(string sceneName) { }
}
