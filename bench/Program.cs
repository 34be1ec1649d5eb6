/*
 * Picks what the bench executable runs from its first argument: a matching harness takes over and
 * its result becomes the exit code. The checks run in order and the first match returns, so
 * BenchmarkDotNet gets only command lines that none of them took. The room-efficiency-load and
 * room-efficiency-child names are for processes that RoomEfficiencyBench starts itself.
 */
using BenchmarkDotNet.Running;

namespace vantor.bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // plain timed harnesses by name; everything else goes to BenchmarkDotNet
        if (args.Length > 0 && args[0] == "services") return ServicesBench.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "scriptrunner") return ScriptRunnerBench.RunInterleaved(args[1..]);
        if (args.Length > 0 && args[0] == "room-efficiency") return RoomEfficiencyBench.Run(args[1..]).GetAwaiter().GetResult();
        // LoadChild reads six arguments unconditionally, so with the name at least seven must be
        // present; its warm-up argument is optional.
        if (args.Length > 6 && args[0] == "room-efficiency-load") return RoomEfficiencyBench.LoadChild(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 1 && args[0] == "room-efficiency-child") return RoomEfficiencyBench.Child(args[1]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "chat") return ChatPanelBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scroll") return ChatScrollBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "grid") return LoopListBench.RunInterleaved(args[1..]);
        if (args.Length > 0 && args[0] == "text") return TextBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "lua") return LuaCallBench.RunInterleaved(args[1..]);
        if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "hello-window") return WindowBench.HelloWindow(args[1..]);
        if (args.Length > 0 && args[0] == "room-storage") return RoomStorageBench.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "services-memory") return ServiceMemoryBench.Run(args[1..]).GetAwaiter().GetResult();
        // Gets the arguments whole, first one included; the exit code is then 0 whatever the
        // summaries hold.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
