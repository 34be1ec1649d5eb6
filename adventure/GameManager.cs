using System.Collections;
using vantor.LumoAvgEngine;
using vantor.platform.scripting;
using vantor.platform.ui;

/// <summary>The story host of the adventure scene: twenty commands, an option list the player can open, timed waits.</summary>
public class GameManager : AdventureHost
{
    public ChatPanel? chatPanel;
    public Button? optionsBtn;
    public InputField? input;
    public string[]? options;

    protected override ChatPanel? TalkPanel => chatPanel;

    public static readonly string[] CommandNames =
    [
        "talk", "changeBg", "showOptions", "setOptions", "showChar", "playMusic", "runScript", "startShake", "hideChar",
        "hideTalk", "fadeOut", "fadeIn", "getValue", "setValue", "gameOver", "showPic", "hidePic", "disableOptions",
        "enableOptions", "wait",
    ];

    public override IReadOnlyList<string> Commands => CommandNames;

    protected override Delegate Command(string name) => name switch
    {
        "talk" => (Action<string, string, bool>)Talk,
        "setOptions" => (Action<string[]?>)SetOptions,
        "disableOptions" => (Action)DisableOptions,
        "enableOptions" => (Action)EnableOptions,
        "wait" => (Action<float>)Wait,
        _ => base.Command(name),
    };

    protected override void HideAtStart() => selections?.Hide();

    /// <summary>Hides the choices and keeps the list for the options button; a list enables the options, nil disables them.</summary>
    public void SetOptions(string[]? list)
    {
        selections?.Hide();
        options = list;
        if (list != null) EnableOptions();
        else DisableOptions();
    }

    public void DisableOptions()
    {
        optionsBtn?.Hide();
        if (input != null) input.interactable = false;
    }

    public void EnableOptions()
    {
        optionsBtn?.Show();
        if (input != null) input.interactable = true;
    }

    /// <summary>The next entry after <paramref name="duration"/> seconds.</summary>
    public void Wait(float duration) => Hold(duration);

    /// <summary>Shows the stored option list (nothing while none is stored).</summary>
    public void ShowOptions() => ShowOptions(options);

    public IEnumerator AutoTalk()
    {
        Next();
        yield return null;
    }
}
