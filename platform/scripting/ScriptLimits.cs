namespace vantor.platform.scripting;

/// <summary>What one script environment may spend; each limit ends the run with a <see cref="ScriptException"/>.</summary>
public sealed record ScriptLimits
{
    public const long MinMemory = 1L << 20;

    /// <summary>Lua instructions one top-level run (a chunk or a call from the host, with what it starts) may execute.</summary>
    public long Instructions { get; init; } = 200_000_000;

    /// <summary>Time one top-level run may spend in Lua (time inside host functions does not count).</summary>
    public TimeSpan Time { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Bytes the interpreter may hold while a script runs.</summary>
    public long Memory { get; init; } = 64L << 20;

    /// <summary>Longest string (UTF-8 bytes) a script may hand to a host function.</summary>
    public int HostText { get; init; } = 1 << 20;

    /// <summary>The limits of an environment made without its own (the app sets them from its settings at start).</summary>
    public static ScriptLimits Default { get; set; } = new();

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for a limit that leaves no room to work.</summary>
    public void Validate()
    {
        if (Instructions < 1000) throw new ArgumentOutOfRangeException(nameof(Instructions), Instructions, "at least 1000 instructions");
        if (Time <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(Time), Time, "must be positive");
        if (Memory < MinMemory) throw new ArgumentOutOfRangeException(nameof(Memory), Memory, $"at least {MinMemory} bytes");
        if (HostText < 1) throw new ArgumentOutOfRangeException(nameof(HostText), HostText, "must be positive");
    }
}
