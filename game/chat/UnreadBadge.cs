using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>
/// The count of chat lines that arrived while the chat was closed, on the button that opens it; cleared when the chat
/// shows. A narrator line that arrives then also shows in the tip line, so that a player in its room reads it at once.
/// </summary>
public class UnreadBadge : Behaviour
{
    public ChatPanel? chatPanel;
    public SceneObject? badge;
    public TextLabel? label;
    private RecordList? _list;

    /// <summary>Lines not yet seen.</summary>
    public int Unread { get; private set; }

    protected override void OnStart()
    {
        _list = chatPanel?.recordList;
        if (_list != null) _list.RecordAdded += OnAdded;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (_list != null) _list.RecordAdded -= OnAdded;
    }

    private bool ChatOpen => chatPanel != null && chatPanel.sceneObject.activeInHierarchy;

    private void OnAdded(int position, string content)
    {
        if (ChatOpen) return;
        Unread++;
        Show();
        // the list reports sides, not speakers: the manager knows the narrator's latest line
        if (position == 0 && RoomGameManager.Instance?.LastNarratorLine == content) Tip.Instance?.ShowTip(content);
    }

    protected override void OnFrame()
    {
        if (Unread > 0 && ChatOpen)
        {
            Unread = 0;
            Show();
        }
    }

    private void Show()
    {
        badge?.SetActive(Unread > 0);
        if (label != null) label.text = Unread > 99 ? "99+" : Unread.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
