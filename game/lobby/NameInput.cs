using vantor.net;
using vantor.platform.runtime;
using vantor.platform.storage;
using vantor.platform.ui;

/// <summary>Keeps the player's chosen name in the preference store and hands it to the room service.</summary>
public class NameInput : Behaviour
{
    public const string PlayerNameKey = "playerName";
    public const string DefaultName = "Player";

    public InputField? input;

    protected override void OnCreate() => input = GetComponent<InputField>();

    protected override void OnStart()
    {
        if (input != null) input.text = Preferences.GetString(PlayerNameKey, DefaultName);
        // back from a game that named this player after its seat: the service gets the stored name again
        if (Preferences.HasKey(PlayerNameKey)) RoomService.NickName = Preferences.GetString(PlayerNameKey, DefaultName);
    }

    public void SetPlayerName(string value)
    {
        RoomService.NickName = value;
        Preferences.SetString(PlayerNameKey, value);
    }
}
