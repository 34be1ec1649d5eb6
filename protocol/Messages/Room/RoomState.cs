/*
 * Describes a room as it is sent inside Joined: its settings, master, players and scene.
 */
namespace vantor.protocol;

public sealed record RoomState
{
    public string Name { get; set; } = "";
    public string Lobby { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    /// <summary>
    /// A plain integer where RoomOptions has a nullable one, so a state cannot say "unset" and
    /// whoever fills it must supply the settled value.
    /// </summary>
    public int PlayerTtlMs { get; set; }
    public int EmptyRoomTtlMs { get; set; }
    public int MasterActor { get; set; }
    /// <summary>
    /// Record equality compares arrays and lists by reference, so two states with equal players in
    /// separate lists are not equal.
    /// </summary>
    public IReadOnlyList<PlayerInfo> Players { get; set; } = [];
    /// <summary>
    /// The one string here that may stay null: its setter keeps null, while those of Name and Lobby
    /// replace it with an empty string.
    /// </summary>
    public string? Scene { get; set; }

    internal static readonly Fields<RoomState> Wire = new Fields<RoomState>(() => new())
        .Str(1, m => m.Name, (m, v) => m.Name = v ?? "")
        .Str(2, m => m.Lobby, (m, v) => m.Lobby = v ?? "")
        .Int(3, m => m.MaxPlayers, (m, v) => m.MaxPlayers = v)
        .Bool(4, m => m.IsOpen, (m, v) => m.IsOpen = v)
        .Bool(5, m => m.IsVisible, (m, v) => m.IsVisible = v)
        .Int(6, m => m.PlayerTtlMs, (m, v) => m.PlayerTtlMs = v)
        .Int(7, m => m.EmptyRoomTtlMs, (m, v) => m.EmptyRoomTtlMs = v)
        .Int(8, m => m.MasterActor, (m, v) => m.MasterActor = v)
        .Structs(9, PlayerInfo.Wire, m => m.Players, (m, v) => m.Players = v)
        .Str(10, m => m.Scene, (m, v) => m.Scene = v);
}
