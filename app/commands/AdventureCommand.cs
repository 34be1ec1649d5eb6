/*
 * Carries the adventure command, whose run returns the exit code that NotYet.Report gives for its
 * name.
 */
using System.CommandLine;

namespace vantor.app.commands;

public sealed class AdventureCommand : IAppCommand
{
    public string Name => "adventure";
    public string Description => "Run the scripted adventure";

    public int Run(ParseResult result, RunOptions options) => NotYet.Report(Name);
}
