using vantor.ChatGame;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>Before the game starts: how full the room is ("等待玩家 2/3") and a way back to the lobby.</summary>
public class WaitingBanner : Behaviour
{
    public TextLabel? label;
    public SceneObject? panel;
    /// <summary>The chat's list of lines: its top moves below the strip while the strip shows.</summary>
    public RectangleTransform? list;
    public float height;

    protected override void OnFrame() => Refresh();

    /// <summary>Shows or hides the strip now: the start arrives after this frame's notifications and hides it at once.</summary>
    public void Refresh()
    {
        var manager = RoomGameManager.Instance;
        var room = RoomService.CurrentRoom;
        bool waiting = manager != null && !manager.IsStarted && manager.End == null && RoomService.InRoom && room != null;
        if (panel != null && panel.activeSelf != waiting) panel.SetActive(waiting);
        if (list != null)
        {
            float top = -ChatPanelView.TopBarHeight - (waiting ? height : 0);
            if (list.offsetMax.Y != top) list.offsetMax = new System.Numerics.Vector2(list.offsetMax.X, top);
        }
        if (!waiting || label == null) return;
        var text = Text(room!.PlayerCount, room.MaxPlayers);
        if (label.text != text) label.text = text;
    }

    public static string Text(int players, int max) => $"等待玩家 {players}/{max}";
}
