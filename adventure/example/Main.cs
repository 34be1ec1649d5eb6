/*
 * Runs a story with talkArea as its talk panel; AdventureHost does the loading and, on start,
 * binds each name in CommandNames through Command, then calls HideAtStart.
 */
namespace vantor.LumoAvgEngine.example;

/// <summary>The smaller story host: sixteen commands, two-argument talk, no option list or waits.</summary>
public class Main : AdventureHost
{
    public ChatPanel? talkArea;

    protected override ChatPanel? TalkPanel => talkArea;

    public static readonly string[] CommandNames =
    [
        "talk", "changeBg", "showOptions", "showChar", "playMusic", "runScript", "startShake", "hideChar", "hideTalk",
        "fadeOut", "fadeIn", "getValue", "setValue", "gameOver", "showPic", "hidePic",
    ];

    public override IReadOnlyList<string> Commands => CommandNames;

    /// <summary>
    /// The base has no case for "talk" and throws on unknown names, so this host binds its
    /// two-argument version here.
    /// </summary>
    protected override Delegate Command(string name) =>
        name == "talk" ? (Action<string, string>)Talk : base.Command(name);

    protected override void HideAtStart()
    {
        talkArea?.Hide();
        char1?.Hide();
        selections?.Hide();
        pic?.Hide();
    }

    public void Talk(string speaker, string text) => Talk(speaker, text, false);
}
