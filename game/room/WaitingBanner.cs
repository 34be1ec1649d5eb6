using vantor.platform.net;
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>Before the game starts: how full the room is ("等待玩家 2/3") and a way back to the lobby.</summary>
public class WaitingBanner : Behaviour
{
    public TextLabel? label;
    public SceneObject? panel;

    protected override void OnFrame()
    {
        var manager = RoomGameManager.Instance;
        var room = RoomService.CurrentRoom;
        bool waiting = manager != null && !manager.IsStarted && manager.End == null && RoomService.InRoom && room != null;
        if (panel != null && panel.activeSelf != waiting) panel.SetActive(waiting);
        if (!waiting || label == null) return;
        var text = Text(room!.PlayerCount, room.MaxPlayers);
        if (label.text != text) label.text = text;
    }

    public static string Text(int players, int max) => $"等待玩家 {players}/{max}";
}
