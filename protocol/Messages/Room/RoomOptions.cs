/*
 * Holds the settings a client may choose for a room, nested in CreateRoom and JoinRandom.
 */
namespace vantor.protocol;

/// <summary>Room options; a field left unset takes the service default.</summary>
public sealed record RoomOptions
{
    /// <summary>
    /// Not nullable, unlike the other options, so 0 stands for unset.
    /// </summary>
    public int MaxPlayers { get; set; }
    public bool? IsVisible { get; set; }
    public bool? IsOpen { get; set; }
    /// <summary>
    /// Null and 0 differ here: null is unset, while 0 is a given value of zero milliseconds.
    /// </summary>
    public int? PlayerTtlMs { get; set; }
    public int? EmptyRoomTtlMs { get; set; }

    internal static readonly Fields<RoomOptions> Wire = new Fields<RoomOptions>(() => new())
        .Int(1, m => m.MaxPlayers, (m, v) => m.MaxPlayers = v)
        .OptBool(2, m => m.IsVisible, (m, v) => m.IsVisible = v)
        .OptBool(3, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .OptInt(4, m => m.PlayerTtlMs, (m, v) => m.PlayerTtlMs = v)
        .OptInt(5, m => m.EmptyRoomTtlMs, (m, v) => m.EmptyRoomTtlMs = v);
}
