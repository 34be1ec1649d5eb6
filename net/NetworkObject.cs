using vantor.platform.runtime;
using vantor.protocol;

namespace vantor.net;

/// <summary>
/// The network object of a scene object: remote calls by name reach the [RemoteCallable] methods of the behaviours on
/// the same scene object on the other devices (the handler is chosen by name and argument count). Scene objects belong
/// to the room's master client.
/// </summary>
public sealed class NetworkObject : Behaviour
{
    private int _viewId;
    private bool _registered;

    /// <summary>Set by the scene builder, unique within the scene; the same id on every device.</summary>
    public int viewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            if (_registered) RoomServiceSystem.For(Device).Unregister(this, _viewId);
            _viewId = value;
            if (_registered) RoomServiceSystem.For(Device).Register(this);
        }
    }

    /// <summary>The room's master client; null outside a room.</summary>
    public RoomPlayer? Owner => RoomServiceSystem.For(Device).Client.MasterClient;

    public bool IsMine => Owner is { IsLocal: true };

    /// <summary>Sends a remote call to this object on the devices of <paramref name="target"/> (through the server, also for
    /// <see cref="CallTarget.All"/>). Does nothing outside a room.</summary>
    public void Call(string method, CallTarget target, params object?[] args) =>
        RoomServiceSystem.For(Device).Client.SendCall(_viewId, method, target, args ?? [null]);

    protected override void OnEnabled()
    {
        RoomServiceSystem.For(Device).Register(this);
        _registered = true;
    }

    protected override void OnDisabled()
    {
        RoomServiceSystem.For(Device).Unregister(this, _viewId);
        _registered = false;
    }
}
