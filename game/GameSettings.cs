using vantor.platform.runtime;

namespace vantor.ChatGame;

/// <summary>The chat room game's settings on one device: the two deadlines and how many chat lines the chat keeps.</summary>
public sealed record GameSettings
{
    public const float DefaultLoseAfter = 1200, DefaultWarnAfter = 600;
    public const int DefaultChatLimit = 5000;
    /// <summary>The warning comes at least this long before the loss, so that it is always read first.</summary>
    public const float MinWarningLead = 5;
    public const float MinWarnAfter = 1;
    public const int MinChatLimit = 50;

    private static readonly DeviceLocal<GameSettings> current = new(_ => new GameSettings());

    /// <summary>This device's settings (defaults until the app sets them).</summary>
    public static GameSettings Current
    {
        get => Device.Current == null ? new GameSettings() : current.Value;
        set => current.Value = value;
    }

    /// <summary>Seconds from the start of the game to the loss.</summary>
    public float LoseAfter { get; init; } = DefaultLoseAfter;
    /// <summary>Seconds from the start of the game to the narrator's warning.</summary>
    public float WarnAfter { get; init; } = DefaultWarnAfter;
    /// <summary>Chat bubbles kept; the oldest go first.</summary>
    public int ChatLimit { get; init; } = DefaultChatLimit;

    /// <summary>Whether the machine plays sound (asked when it matters: the window's audio opens after start-up); null
    /// when the device's audio output tells.</summary>
    public Func<bool>? AudioOutput { get; init; }

    /// <summary>Why these values cannot be used, or null when they can.</summary>
    public string? Problem()
    {
        if (!float.IsFinite(WarnAfter) || WarnAfter < MinWarnAfter)
            return $"the warning must come at least {MinWarnAfter} s after the start (warn-after {WarnAfter})";
        if (!float.IsFinite(LoseAfter) || LoseAfter < WarnAfter + MinWarningLead)
            return $"the loss must come at least {MinWarningLead} s after the warning (lose-after {LoseAfter}, warn-after {WarnAfter})";
        if (ChatLimit < MinChatLimit) return $"the chat must keep at least {MinChatLimit} lines (chat limit {ChatLimit})";
        return null;
    }
}
