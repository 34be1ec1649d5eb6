using vantor.platform.net;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ChatGame;

/// <summary>The game scene's stand-in: shows the room's name, its player count and this device's seat.</summary>
public class SeatView : Behaviour
{
    private static readonly string[] Seats = ["A", "B", "C"];

    public TextLabel? roomLabel;
    public TextLabel? countLabel;
    public TextLabel? seatLabel;

    /// <summary>"A", "B" or "C" by the local player's place in the room's player list; "-" for any other place or outside a room.</summary>
    public static string SeatOf(IReadOnlyList<RoomPlayer> players, RoomPlayer? local)
    {
        if (local == null) return "-";
        int index = -1;
        for (int i = 0; i < players.Count; i++) if (players[i].ActorNumber == local.ActorNumber) index = i;
        return index is >= 0 and < 3 ? Seats[index] : "-";
    }

    public string Seat => SeatOf(RoomService.PlayerList, RoomService.LocalPlayer);

    protected override void OnFrame()
    {
        var room = RoomService.CurrentRoom;
        Set(roomLabel, "房间：" + (room?.Name ?? "（不在房间中）"));
        Set(countLabel, room == null ? "人数：0" : $"人数：{room.PlayerCount}/{room.MaxPlayers}");
        Set(seatLabel, "座位：" + Seat);
    }

    private static void Set(TextLabel? l, string text)
    {
        if (l != null && l.text != text) l.text = text;
    }
}
