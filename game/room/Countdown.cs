using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

/// <summary>
/// Shows the time left until the deadline ("剩余 mm:ss") from the start of the game; empty before it and after the end.
/// Red in the last two minutes, pulsing in the last thirty seconds.
/// </summary>
public class Countdown : Behaviour
{
    public const float RedFrom = 120, PulseFrom = 30;
    public static readonly Color Normal = new(1f, 0.82f, 0.35f);
    public static readonly Color Red = new(1f, 0.30f, 0.28f);

    public TextLabel? label;

    protected override void OnCreate() => label ??= GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        if (label == null) return;
        var left = RoomGameManager.Instance?.TimeLeft;
        var text = left is { } s ? Format(s) : "";
        if (label.text != text) label.text = text;
        var color = Style(left ?? float.MaxValue, Device.Clock.UnscaledTime);
        if (label.color != color) label.color = color;
    }

    /// <summary>The label's colour with <paramref name="secondsLeft"/> to go at <paramref name="time"/> (seconds, for the pulse).</summary>
    public static Color Style(float secondsLeft, double time)
    {
        if (secondsLeft > RedFrom) return Normal;
        if (secondsLeft > PulseFrom) return Red;
        // one beat a second, between full and a third
        float beat = 0.5f + 0.5f * MathF.Cos((float)(time % 1.0) * 2 * MathF.PI);
        return new Color(Red.r, Red.g, Red.b, 0.33f + 0.67f * beat);
    }

    public static string Format(float seconds)
    {
        int whole = (int)Math.Ceiling(seconds);
        return $"剩余 {whole / 60:00}:{whole % 60:00}";
    }
}
