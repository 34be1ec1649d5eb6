/*
 * Describes one player and is nested in PlayerEntered and RoomState.
 */
namespace vantor.protocol;

public sealed record PlayerInfo(int Actor, string Nickname, bool Active)
{
    /// <summary>
    /// Redeclared with a setter because a positional record property is init-only, and the field
    /// table assigns it after construction.
    /// </summary>
    public int Actor { get; set; } = Actor;
    public string Nickname { get; set; } = Nickname;
    public bool Active { get; set; } = Active;

    internal static readonly Fields<PlayerInfo> Wire = new Fields<PlayerInfo>(() => new(0, "", true))
        .Int(1, m => m.Actor, (m, v) => m.Actor = v)
        .Str(2, m => m.Nickname, (m, v) => m.Nickname = v ?? "")
        .Bool(3, m => m.Active, (m, v) => m.Active = v);
}
