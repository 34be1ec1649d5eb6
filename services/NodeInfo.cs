namespace vantor.services;

/// <summary>What this node tells clients about itself.</summary>
public sealed class NodeInfo
{
    public string NodeId { get; } = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
    /// <summary>Base WebSocket address of this node, "ws://host:port".</summary>
    public string Address { get; set; } = "";
    /// <summary>This node's silo, recorded with each room player so a room can tell when the player's node died.</summary>
    public Orleans.Runtime.SiloAddress? Silo { get; set; }
}
