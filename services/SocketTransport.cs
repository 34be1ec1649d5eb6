using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace vantor.services;

/// <summary>How the node serves its sockets (section "Services:Transport").</summary>
public sealed class TransportOptions
{
    /// <summary>
    /// WebSocket upgrades to /rooms and /chat are served on the node's own socket loop (Linux), every other request by
    /// the HTTP server; off, or elsewhere, the HTTP server serves them all.
    /// </summary>
    public bool OwnSockets { get; set; } = true;
    /// <summary>Most threads the node's socket loop runs when the load asks for them; 0 = one per core.</summary>
    public int LoopThreads { get; set; }
    /// <summary>A connection's frames are read and handled on the thread its socket completed on, not queued to the thread pool first.</summary>
    public bool InlineScheduling { get; set; } = true;
    /// <summary>
    /// Socket completions run on the socket engine threads themselves instead of a thread pool thread each. For the whole
    /// process, taken when it first uses a socket: a node started before that sets it (an environment that sets it wins).
    /// </summary>
    public bool InlineCompletions { get; set; } = true;
    /// <summary>
    /// Socket engine threads with inline completions (whole process, like <see cref="InlineCompletions"/>); 0 = one per core.
    /// A few do: they handle frames in place while they have time to spare and hand them to the thread pool past their share.
    /// </summary>
    public int EngineThreads { get; set; } = 2;
    /// <summary>
    /// Percent of a socket engine thread's time that frames may be handled on it in place; past that, the connections it
    /// serves hand their frames to the thread pool until it has time to spare again. 100 = always in place, 0 = never.
    /// </summary>
    public int InlineSharePercent { get; set; } = 50;
    /// <summary>An idle connection holds no read buffer: it waits for data with an empty read first (one more call into the system per read).</summary>
    public bool WaitForDataBeforeBuffer { get; set; } = true;
}

/// <summary>Applies <see cref="TransportOptions"/> to a node's Kestrel and to the process's socket engine.</summary>
internal static class SocketTransport
{
    private const string InlineVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    private const string ThreadsVariable = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>Whether the node's own socket loop serves its WebSockets here.</summary>
    public static bool UsesLoop(TransportOptions t) => t.OwnSockets && Sockets.Epoll.Supported;

    /// <summary>Sets Kestrel's options and the socket engine's variables; returns what takes the variables back out.</summary>
    public static Action Configure(WebApplicationBuilder builder, TransportOptions t)
    {
        var restore = SetProcessWide(t);
        Connections.InlineBudget.SharePercent = Math.Clamp(t.InlineSharePercent, 0, 100);
        builder.WebHost.UseSockets(o =>
        {
            o.UnsafePreferInlineScheduling = t.InlineScheduling;
            o.WaitForDataBeforeAllocatingBuffer = t.WaitForDataBeforeBuffer;
        });
        return restore;
    }

    // the runtime reads these from the process's environment once, when its socket engine starts; once the node has
    // started they are taken out again, so that processes it starts later (windows, other nodes) make their own choice
    private static Action SetProcessWide(TransportOptions t)
    {
        if (!t.InlineCompletions || Environment.GetEnvironmentVariable(InlineVariable) is not null) return () => { };
        Environment.SetEnvironmentVariable(InlineVariable, "1");
        bool threads = t.EngineThreads > 0 && Environment.GetEnvironmentVariable(ThreadsVariable) is null;
        if (threads)
            Environment.SetEnvironmentVariable(ThreadsVariable, t.EngineThreads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return () =>
        {
            Environment.SetEnvironmentVariable(InlineVariable, null);
            if (threads) Environment.SetEnvironmentVariable(ThreadsVariable, null);
        };
    }
}
