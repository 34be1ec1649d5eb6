using System.CommandLine;
using vantor.services;

namespace vantor.app.commands;

public sealed class ServerCommand : IAppCommand
{
    private readonly List<Option<string?>> _switches = ServiceHost.Switches
        .Select(s => new Option<string?>(s.Switch) { Description = s.Help, HelpName = s.Value })
        .ToList();

    public string Name => "server";
    public string Description => "Run a standalone room and chat service node until SIGTERM or Ctrl+C (section \"Services\" of the settings " +
                                 "file; the options below and --Services:<Name>=VALUE override it)";

    public void Configure(Command command)
    {
        foreach (var o in _switches) command.Options.Add(o);
        // --Services:<Name>=VALUE goes through; the node refuses anything else it does not know
        command.TreatUnmatchedTokensAsErrors = false;
    }

    public int Run(ParseResult result, RunOptions options)
    {
        var args = new List<string>();
        foreach (var o in _switches)
            if (result.GetResult(o) is { Implicit: false } && result.GetValue(o) is { } v) { args.Add(o.Name); args.Add(v); }
        args.AddRange(result.UnmatchedTokens);
        return ServiceHost.RunAsync(args.ToArray(), "vantor server").GetAwaiter().GetResult();
    }
}
