using vantor.tests.support;

namespace vantor.tests.services;

/// <summary>The socket engine settings a node sets for its process reach the runtime: counted in a node of its own process.</summary>
public class SocketTransportTests
{
    [Theory]
    [InlineData(null, 2)]
    [InlineData(3, 3)]
    public async Task TheNodeRunsTheSocketEngineThreadsItIsSetTo(int? setting, int expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var settings = new Dictionary<string, object>();
        if (setting is { } n) settings["Transport__EngineThreads"] = n;
        using var node = await ChildNode.Start([], settings);
        await using var client = await RawClient.Open(node.Address + "/rooms");
        await client.Send(new vantor.protocol.Hello { AppId = "vantor-rooms", AppVersion = "1" });
        Assert.NotNull(await client.Expect<vantor.protocol.Welcome>());
        Assert.Equal(expected, EngineThreads(NodeProcess(node.Process.Id)));
    }

    // the node may run under timeout(1): then it is that process's one child
    private static int NodeProcess(int pid)
    {
        var children = File.ReadAllText($"/proc/{pid}/task/{pid}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return children.Length == 1 ? int.Parse(children[0]) : pid;
    }

    private static int EngineThreads(int pid) =>
        Directory.EnumerateDirectories($"/proc/{pid}/task").Count(t => File.ReadAllText(Path.Combine(t, "comm")).Trim() == ".NET Sockets");
}
