namespace vantor.app.commands;

/// <summary>
/// The commands that open one window and need no services: the native window build runs these alone, the app adds
/// its own to them and hands these over to that build where it sits beside it. Add a window command here.
/// </summary>
public static class WindowCommands
{
    public static IAppCommand Demo { get; } = new DemoCommand();

    public static IReadOnlyList<IAppCommand> All { get; } = new IAppCommand[]
    {
        Demo,
        new JoinCommand(),
        new AdventureCommand(),
    };

    /// <summary>Their names, as typed on the command line.</summary>
    public static IReadOnlySet<string> Names { get; } = All.Select(c => c.Name).ToHashSet();
}
