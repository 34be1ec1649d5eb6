/*
 * Runs a service node, or a local cluster of them, until told to stop. Run rebuilds a plain
 * argument list from the parsed options and the unmatched tokens, then gives it to ServiceHost for
 * one node or to RunCluster for several. RunCluster takes the Redis address out of that list,
 * refuses settings the cluster picks itself, and passes the rest on to LocalCluster.
 */
using System.CommandLine;
using vantor.services;

namespace vantor.app.commands;

public sealed class ServerCommand : IAppCommand
{
    /// <summary>
    /// Configure adds these objects and Run looks them up again, so both must use this one list.
    /// </summary>
    private readonly List<Option<string>> _switches = ServiceCommandLine.CreateOptions();

    public string Name => "server";
    public string Description => "Run a standalone room and chat service node until SIGTERM or Ctrl+C (section \"Services\" of the settings " +
                                 "file; the options below and --Services:<Name>=VALUE override it)";

    private readonly Option<int> _cluster = new("--cluster")
    {
        Description = "Start a local cluster instead: a private redis-server and N nodes on free loopback ports, printing their addresses " +
                      "(with --redis, that Redis instead; other options go to every node)",
        HelpName = "N",
    };

    public void Configure(Command command)
    {
        command.Options.Add(_cluster);
        foreach (var o in _switches) command.Options.Add(o);
        // --Services:<Name>=VALUE goes through; the node refuses anything else it does not know
        command.TreatUnmatchedTokensAsErrors = false;
    }

    public int Run(ParseResult result, RunOptions options)
    {
        var args = new List<string>();
        // Implicit results are defaults nobody typed; forwarding them would make them look like
        // given options, which override the settings file.
        foreach (var o in _switches)
            if (result.GetResult(o) is { Implicit: false } && result.GetValue(o) is { } v) { args.Add(o.Name); args.Add(v); }
        args.AddRange(result.UnmatchedTokens);
        var io = result.InvocationConfiguration;
        int nodes = result.GetValue(_cluster);
        if (nodes == 0) return ServiceHost.RunAsync(args.ToArray(), "vantor server", io.Output, io.Error).GetAwaiter().GetResult();
        // Zero has already gone to the single node, so this catches negative counts and those
        // above 16.
        if (nodes is < 1 or > 16)
        {
            io.Error.WriteLine($"vantor server: --cluster must be 1-16 ({nodes})");
            return ExitCodes.Usage;
        }
        return RunCluster(nodes, args);
    }

    private static int RunCluster(int nodes, List<string> args)
    {
        // The list is flat, name then value: from "--redis", "A", "--x", "B" this takes "A" and
        // leaves "--x", "B" for the nodes.
        int at = args.IndexOf("--redis");
        string? redis = at >= 0 && at + 1 < args.Count ? args[at + 1] : null;
        // Removes the name and its value, or just the name when it is the last element, where
        // removing two would throw.
        if (at >= 0) args.RemoveRange(at, System.Math.Min(2, args.Count - at));
        if (args.Contains("--port") || args.Contains("--clustering") || args.Contains("--cluster-id"))
        {
            Console.Error.WriteLine("vantor server: --cluster picks each node's port, clustering and cluster id itself");
            return ExitCodes.Usage;
        }
        vantor.app.play.LocalCluster cluster;
        try { cluster = vantor.app.play.LocalCluster.Start(nodes, redis, args); }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine($"vantor server: {e.Message}");
            return ExitCodes.Failed;
        }
        // The cluster is disposed however this block is left, including by an exception while
        // waiting.
        using (cluster)
        {
            Console.WriteLine($"Redis {cluster.RedisAddress}");
            for (int i = 0; i < cluster.Addresses.Count; i++) Console.WriteLine($"node {i + 1} {cluster.Addresses[i]}");
            Console.WriteLine("Ctrl+C stops the cluster");
            // Declared outside the watch so that it is disposed after it; the watch's callback
            // cancels this source, which must still exist then.
            using var stop = new CancellationTokenSource();
            using (EndRequests.Watch(stop.Cancel))
                return cluster.Wait(stop.Token);
        }
    }
}
