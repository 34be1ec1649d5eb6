using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>The chat screen: participants by id, the current (local) user, the bubble list and the input field.</summary>
public class ChatPanel : Behaviour
{
    public RecordList? recordList;
    public InputField? inputField;
    public Dictionary<string, ChatUser> users = new();
    public ChatUser? currentUser;
    public Button? backBtn;

    protected override void OnCreate()
    {
        if (recordList == null) recordList = sceneObject.GetComponentInChildren<RecordList>(true);
        if (inputField == null) inputField = sceneObject.GetComponentInChildren<InputField>(true);
    }

    /// <summary>Adds the participant or updates the one already kept under <paramref name="id"/>.</summary>
    public void SetUser(string id, string avatarId, int position)
    {
        if (!users.TryGetValue(id, out var user)) users[id] = user = new ChatUser();
        user.id = id;
        user.avatarId = avatarId;
        user.position = position;
    }

    public void AddRecord(string userId, string content)
    {
        if (!users.TryGetValue(userId, out var user))
        {
            Log.Warning("AddRecord: unknown chat user " + userId);
            return;
        }
        recordList?.AddRecord(user.position, content, user.avatarId);
    }

    /// <summary>Shows the line on the local side at once, hands it to the room game for the others, clears the field.</summary>
    public void CurrentUserSend(string content)
    {
        if (string.IsNullOrWhiteSpace(content) || currentUser == null) return;
        AddRecord(currentUser.id, content);
        RoomGameManager.Instance?.SendChatOthers(currentUser.id, content);
        if (inputField != null) inputField.text = "";
    }

    public void CurrentUserSend() => CurrentUserSend(inputField?.text ?? "");
}
