using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>Shows the time left until the deadline ("剩余 mm:ss") from the start of the game; empty before it and after the end.</summary>
public class Countdown : Behaviour
{
    public TextLabel? label;

    protected override void OnCreate() => label ??= GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        if (label == null) return;
        var left = RoomGameManager.Instance?.TimeLeft;
        var text = left is { } s ? Format(s) : "";
        if (label.text != text) label.text = text;
    }

    public static string Format(float seconds)
    {
        int whole = (int)Math.Ceiling(seconds);
        return $"剩余 {whole / 60:00}:{whole % 60:00}";
    }
}
