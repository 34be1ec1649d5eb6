using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>The computer's password screen: the right password wins, ten wrong ones lose.</summary>
public class PC : Behaviour
{
    public const string Password = "kelp";

    public InputField? inputField;
    public TextLabel? tipText;
    public int canTry = 10;

    public void CheckPassword()
    {
        var typed = inputField?.text ?? "";
        if (typed.ToLowerInvariant() == Password)
        {
            if (tipText != null) tipText.text = "密码正确，密室已经解除";
            RoomGameManager.Instance?.GameOver(true);
            return;
        }
        canTry--;
        if (tipText != null) tipText.text = "密码错误，剩余次数" + canTry + "次";
        // a wrong try clears the field: sending the same text again is a new try the player chose
        if (inputField != null) inputField.text = "";
        if (canTry == 0) RoomGameManager.Instance?.GameOver(false, GameEnd.WrongPasswords);
    }
}
