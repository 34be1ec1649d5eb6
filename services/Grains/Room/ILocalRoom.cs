namespace vantor.services.Grains;

/// <summary>A room active on this node, as its connections here see it.</summary>
public interface ILocalRoom
{
    /// <summary>
    /// Relays a call that is not kept for later joiners to the room's players in order with everything else the
    /// room sends them. Returns 0 when relayed, an error code, or -1 when the room's grain must take the call.
    /// </summary>
    int Relay(int actor, Guid connection, byte target, byte[] body);

    /// <summary>Whether the room has been created (an activation may exist before that, or after it ended).</summary>
    bool Exists { get; }
}
