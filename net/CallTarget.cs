namespace vantor.net;

/// <summary>Who receives a remote call sent from this device.</summary>
public enum CallTarget
{
    /// <summary>Every player of the room, this one included (through the server).</summary>
    All,
    /// <summary>Every other player.</summary>
    Others,
    /// <summary>Every other player, and players who join or rejoin later (the room keeps the call).</summary>
    OthersBuffered,
}
