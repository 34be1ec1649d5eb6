/*
 * Checks LuaEnvironment from the host's side: values, functions, errors and limits as they cross
 * between C# and Lua. Most tests use the shared _lua field, put globals or host functions in, run
 * Lua text with Run or Call, and then look at the results, the globals or the exception. Tests of
 * limits and of disposal build an environment of their own, because limits are given to the
 * constructor and a disposed environment refuses further work. Script errors are expected as
 * ScriptException with chunk name, line and message, while exceptions thrown by host functions
 * keep their own type. Functions must be registered before the script that calls them runs.
 */
using vantor.platform.scripting;

namespace vantor.tests.platform;

public sealed class ScriptingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals and registered
    /// functions set in one test are not seen in another.
    /// </summary>
    private readonly LuaEnvironment _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Plays two parts: its methods are registered as callable functions, and an instance of it is
    /// the example of an object that must not cross into Lua.
    /// </summary>
    public class Host
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Formats the bool the C# way, so a Lua true shows up as "True" in the recorded text.
        /// </summary>
        public void Talk(string who, string text, bool next) => Calls.Add($"{who}:{text}:{next}");
        public int Add(int a, int b) => a + b;
    }

    [Fact]
    public void GlobalsAndValueKindsCrossTheBridge()
    {
        // Text outside ASCII shows whether strings are carried as UTF-8 in both directions: the
        // two characters take three bytes each, which gives the 6 that Lua's # operator reports
        // below.
        _lua.SetGlobal("fromHost", "中文");
        _lua.Run("""
            i, f, s, b, t = 3, 1.5, fromHost .. "!", true, { "a", 2, 2.5, false }
            len = #fromHost
            """);
        // The type is checked apart from the value: Lua integers come out as long and not as int,
        // and callers that unbox the result depend on that.
        Assert.Equal(typeof(long), _lua.GetGlobal("i")!.GetType());
        Assert.Equal(3L, _lua.GetGlobal("i"));
        Assert.Equal(1.5, _lua.GetGlobal("f"));
        Assert.Equal("中文!", _lua.GetGlobal("s"));
        Assert.Equal(true, _lua.GetGlobal("b"));
        Assert.Equal(6L, _lua.GetGlobal("len")); // UTF-8 bytes
        Assert.Null(_lua.GetGlobal("missing"));
        // A Lua sequence comes out as an object array in index order. ToStringArray then spells
        // each element as Lua would, so false becomes "false" and not the "False" of C#.
        var table = Assert.IsType<object?[]>(_lua.GetGlobal("t"));
        Assert.Equal(["a", "2", "2.5", "false"], LuaEnvironment.ToStringArray(table)!);
        Assert.Null(LuaEnvironment.ToStringArray(null));
    }

    [Fact]
    public void HostFunctionsAndMethodsAreCallable()
    {
        var host = new Host();
        // Registers through a MethodInfo with its target object; the next line does the same from
        // a delegate. Both forms must work.
        _lua.RegisterFunction("talk", host, typeof(Host).GetMethod(nameof(Host.Talk))!);
        _lua.RegisterFunction("add", host.Add);
        var seen = new List<object?>();
        _lua.RegisterFunction("record", (object? v) => seen.Add(v));
        _lua.Run("""
            talk("A", "你好", true)
            sum = add(2, 3)
            record(nil) record(7) record({ "x" })
            """);
        Assert.Equal(["A:你好:True"], host.Calls);
        Assert.Equal(5L, _lua.GetGlobal("sum"));
        // A nil argument arrives as null and is still passed on, so the list has three entries and
        // the later indexes hold.
        Assert.Null(seen[0]);
        Assert.Equal(7L, seen[1]);
        Assert.Equal(["x"], LuaEnvironment.ToStringArray((object?[])seen[2]!)!);

        // arguments arrive as the parameter types ask; numeric strings count as numbers
        _lua.RegisterFunction("kinds", (float f, int i, long l, double d, string s) => $"{f.GetType().Name}:{f} {i} {l} {d} {s}");
        // Each argument is converted to its parameter's type: 0.5 becomes a float, the string '4'
        // becomes the long 4, and the number 7 becomes the string "7". A lone return value is
        // element 0 of the array Run gives.
        Assert.Equal("Single:0.5 3 4 2.25 7", _lua.Run("return kinds(0.5, 3, '4', 2.25, 7)")[0]);
        // A fraction is refused for an int parameter and not rounded: 2.5 fails with Lua's own
        // wording.
        Assert.Contains("number has no integer representation", Assert.Throws<ScriptException>(() => _lua.Run("kinds(1, 2.5, 1, 1, '')")).Message);
    }

    /// <summary>
    /// Covers a run-time error, an indexing error, a syntax error and an error without position.
    /// ScriptMessage is the text without the "chunk:2:" prefix. With level 0, error() adds no
    /// position, so the chunk name is null and the line is 0. "chunk" is the name used when Run
    /// gets none.
    /// </summary>
    [Theory]
    [InlineData("x = 1\nerror('boom')", "chunk", 2, "boom")]
    [InlineData("local t = nil\n\nprint(t.x)", "chunk", 3, "attempt to index a nil value (local 't')")]
    [InlineData("x = = 1", "chunk", 1, "unexpected symbol near '='")]
    [InlineData("error('no position', 0)", null, 0, "no position")]
    public void ScriptErrorsNameChunkAndLine(string code, string? chunk, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => _lua.Run(code));
        Assert.Equal(chunk, e.ChunkName);
        Assert.Equal(line, e.Line);
        Assert.Equal(message, e.ScriptMessage);
    }

    /// <summary>
    /// Guards against stale results: Call has to use the function the global holds at that moment,
    /// even if the same name was called before. With x * 10 in place, f(3) must give 30 and not the
    /// 4 of the first definition.
    /// </summary>
    [Fact]
    public void KeptFunctionsAndChunksFollowWhatScriptsRedefine()
    {
        _lua.Run("function f(x) return x + 1 end");
        Assert.Equal(2L, _lua.Call("f", 1L)[0]);
        _lua.Run("function f(x) return x * 10 end");          // a script replaces the function
        Assert.Equal(30L, _lua.Call("f", 3L)[0]);
        _lua.Run("f = nil");
        // Clearing the global must make Call fail, not run the function it held before.
        Assert.Throws<ScriptException>(() => _lua.Call("f", 1L));
        _lua.Run("f = function() return 'back' end");
        Assert.Equal("back", _lua.Call("f")[0]);

        // the same chunk text run again runs again, with its effects each time
        const string bump = "n = (n or 0) + 1 return n";
        // The global n starts as nil, so the first run counts 0 + 1 and the second 1 + 1. A result
        // remembered from the first run would give 1 twice.
        Assert.Equal(1L, _lua.Run(bump)[0]);
        Assert.Equal(2L, _lua.Run(bump)[0]);
        // Runs the same failing text twice, so that a repeated chunk is shown to report the same
        // name and line as the first time.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<ScriptException>(() => _lua.Run("error('boom')", "named"));
            Assert.Equal(("named", 1), (e.ChunkName, e.Line));
        }
    }

    [Fact]
    public void ChunkRunsToItsEndUnderItsName()
    {
        // The error stands on the third line, so both assignments before it have run. Their
        // globals stay set after the failure: b is 2, and a is 1, which makes a + 9 equal 10.
        var e = Assert.Throws<ScriptException>(() => _lua.Run("a = 1\nb = 2\nerror('x')", "entry7"));
        Assert.Equal(("entry7", 3), (e.ChunkName, e.Line));
        Assert.Equal(2L, _lua.GetGlobal("b"));
        Assert.Equal([10L], _lua.Run("return a + 9"));
    }

    [Fact]
    public void HostExceptionsArriveUnwrapped()
    {
        // The exception must come out of Run as the type the host threw, with its message
        // unchanged, so that callers can catch their own exceptions around a script.
        _lua.RegisterFunction("fail", new Action<string>(m => throw new InvalidOperationException(m)));
        var e = Assert.Throws<InvalidOperationException>(() => _lua.Run("fail('host says no')"));
        Assert.Equal("host says no", e.Message);
        // Lua code may still catch it.
        _lua.Run("ok = pcall(fail, 'caught')");
        Assert.Equal(false, _lua.GetGlobal("ok"));
    }

    [Fact]
    public void NestedRunsWork()
    {
        // The outer chunk marks a, a nested run marks b and starts a third run that marks c, and
        // only then does the outer chunk go on to d. The order shows that each nested Run finishes
        // before its caller continues.
        var order = new List<string>();
        _lua.RegisterFunction("runScript", (string code) => { _lua.Run(code, "inner"); });
        _lua.RegisterFunction("mark", (string m) => order.Add(m));
        _lua.RegisterFunction("fail", new Action(() => throw new ArgumentException("deep")));
        _lua.Run("mark('a') runScript(\"mark('b') runScript('mark(\\\"c\\\")')\") mark('d')");
        Assert.Equal(["a", "b", "c", "d"], order);

        var script = Assert.Throws<ScriptException>(() => _lua.Run("runScript('\\n error(\"inner boom\")')"));
        Assert.Equal(("inner", 2, "inner boom"), (script.ChunkName, script.Line, script.ScriptMessage));
        // The host exception passes through two levels of Run and keeps its type.
        Assert.Throws<ArgumentException>(() => _lua.Run("runScript('fail()')"));
        _lua.Run("after = 1"); // the state is usable after errors at depth
        Assert.Equal(1L, _lua.GetGlobal("after"));
    }

    /// <summary>
    /// Each expression must give nil. They name ways to reach files, processes, the environment,
    /// native libraries, .NET types or bytecode. In the last case load gets text starting with the
    /// escape byte that marks a precompiled chunk, and returns nil plus a message, of which only
    /// the first value is checked.
    /// </summary>
    [Theory]
    [InlineData("return io")]
    [InlineData("return debug")]
    [InlineData("return dofile")]
    [InlineData("return loadfile")]
    [InlineData("return luanet")]
    [InlineData("return import")]
    [InlineData("return os.execute")]
    [InlineData("return os.remove")]
    [InlineData("return os.rename")]
    [InlineData("return os.exit")]
    [InlineData("return os.getenv")]
    [InlineData("return os.tmpname")]
    [InlineData("return package.loadlib")]
    [InlineData("return package.loaded.io")]
    [InlineData("return string.dump")]
    [InlineData("return load('\\27Lua')")]
    public void EscapesAreClosed(string code) => Assert.Null(_lua.Run(code).FirstOrDefault());

    /// <summary>
    /// The counterpart of EscapesAreClosed: closing the dangerous parts must leave the ordinary
    /// library usable, including load on source text and require through package.preload. Requiring
    /// an unknown module has to raise an error.
    /// </summary>
    [Theory]
    [InlineData("return type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string'")]
    [InlineData("return load('return 1 + 1')() == 2")]
    [InlineData("return string.format('%d-%s', 3, 'x') == '3-x' and math.floor(2.5) == 2 and table.concat({1,2}, ',') == '1,2'")]
    [InlineData("package.preload.m = function() return 5 end return require('m') == 5")]
    [InlineData("return not pcall(require, 'os_file_module')")]
    public void EverydayLibrariesStay(string code) => Assert.Equal(true, _lua.Run(code)[0]);

    /// <summary>
    /// Precompiled Lua code starts with the escape character followed by "Lua". Run must refuse it
    /// just as load does inside a script.
    /// </summary>
    [Fact]
    public void BinaryChunksAreRefused() =>
        Assert.Throws<ScriptException>(() => _lua.Run("\x1bLua"));

    [Fact]
    public void CallReachesScriptFunctions()
    {
        _lua.Run("function twice(x) return x * 2 end");
        // The int 4 becomes a Lua integer, so the result is the long 8 and not a floating-point
        // number.
        Assert.Equal([8L], _lua.Call("twice", 4));
        Assert.Throws<ScriptException>(() => _lua.Call("nope"));
        _lua.Run("t = { f = function(a) return a .. '!' end }");
        // A dotted name is followed through the table, so a function stored in a field can be
        // called without a global of its own.
        Assert.Equal(["hi!"], _lua.Call("t.f", "hi"));
    }

    [Fact]
    public void CallGivesEveryResultAndTheErrorsRunGives()
    {
        _lua.Run("function many() return 1, 'two', nil, true end function none() end number = 5", "defs");
        // The nil in third place must keep its position, so the array has four elements. A
        // function that returns nothing gives an empty array and not null.
        Assert.Equal([1L, "two", null, true], _lua.Call("many"));
        Assert.Empty(_lua.Call("none"));
        Assert.Equal("no global function 'number'", Assert.Throws<ScriptException>(() => _lua.Call("number")).ScriptMessage);

        _lua.Run("function boom(x)\n error('bad ' .. x)\n end", "defs");
        var e = Assert.Throws<ScriptException>(() => _lua.Call("boom", "input"));
        // The name and line are those of the chunk that defined boom, where the error is on its
        // second line, although the call came from C#.
        Assert.Equal(("defs", 2, "bad input"), (e.ChunkName, e.Line, e.ScriptMessage));
        _lua.RegisterFunction("fail", new Action<string>(m => throw new InvalidOperationException(m)));
        _lua.Run("function relay(m) fail(m) end");
        Assert.Equal("host says no", Assert.Throws<InvalidOperationException>(() => _lua.Call("relay", "host says no")).Message);

        // many failed calls leave the state as it was
        for (int i = 0; i < 1000; i++) Assert.Throws<ScriptException>(() => _lua.Call("boom", i));
        Assert.Equal([1L, "two", null, true], _lua.Call("many"));
    }

    // what a story host hands over: a command that throws, commands returning each kind of value, a table argument
    private static void RegisterStoryCommands(LuaEnvironment lua)
    {
        // Throws on nil so that the tests can see what a script gets when it catches a host
        // exception.
        lua.RegisterFunction("setValue", (string key, object? value) =>
        {
            if (value == null) throw new ArgumentNullException(nameof(value), $"setValue(\"{key}\", nil)");
        });
        // The cast makes the delegate return object, so one function can give either a float or a
        // string.
        lua.RegisterFunction("getValue", (string key) => key == "n" ? 1.5f : (object)"text");
        // Tells nil from an empty table: nil arrives as null and gives -1, an empty table would
        // give 0.
        lua.RegisterFunction("count", (string[]? items) => items?.Length ?? -1);
        lua.RegisterFunction("list", () => new[] { "a", "b" });
        lua.RegisterFunction("flag", (bool b) => !b);
        // The declared return type is only object, so registration cannot tell that a Host comes
        // back. The refusal has to happen when the function is called.
        lua.RegisterFunction("hostObject", () => (object)new Host());
        lua.RegisterFunction("nothing", () => { });
    }

    /// <summary>
    /// The script walks everything it can reach and notes each userdata or thread with the path to
    /// it. The seen table stops the walk on cycles such as _G._G. Because probe passes on all
    /// results of pcall, error values are examined like return values. Strings are skipped in the
    /// metatable step, so their shared metatable gets a probe of its own.
    /// </summary>
    [Fact]
    public void NoHostObjectReachesAScript()
    {
        RegisterStoryCommands(_lua);
        // every value a script can get from the host, every metatable on them, and all that is reachable from the globals
        var found = _lua.Run("""
            local bad = {}
            local seen = {}
            local function check(where, v)
              local t = type(v)
              if t == 'userdata' or t == 'thread' then bad[#bad + 1] = where .. ': ' .. t return end
              if t == 'table' or t == 'function' then
                if seen[v] then return end
                seen[v] = true
              end
              if t ~= 'string' and getmetatable(v) ~= nil then check(where .. '<mt>', getmetatable(v)) end
              if t == 'table' then
                for k, x in pairs(v) do check(where .. '.' .. tostring(k), k) check(where .. '.' .. tostring(k), x) end
              end
            end
            local function probe(where, ...)
              local results = table.pack(...)
              for i = 1, results.n do check(where .. '#' .. i, results[i]) end
            end
            probe('setValue nil', pcall(setValue, 'k', nil))
            probe('setValue table', pcall(setValue, 'k', {}))
            probe('setValue function', pcall(setValue, 'k', print))
            probe('getValue', pcall(getValue, 'n'))
            probe('getValue', pcall(getValue, 's'))
            probe('count', pcall(count, { 1, 'x' }))
            probe('count bad', pcall(count, 5))
            probe('list', pcall(list))
            probe('flag', pcall(flag, 'not a boolean'))
            probe('hostObject', pcall(hostObject))
            probe('nothing', pcall(nothing))
            probe('xpcall', xpcall(setValue, function(e) return e end, 'k', nil))
            probe('import', pcall(function() return luanet, import, CLRPackage, load_assembly end))
            probe('require luanet', pcall(require, 'luanet'))
            probe('string mt', getmetatable(''))
            check('_G', _G)
            check('registry of loaded', package.loaded)
            return table.concat(bad, '; ')
            """);
        Assert.Equal("", found[0]);

        // Checks the values themselves: caught host errors must be plain strings, and nil must
        // convert by parameter type. count(nil) gives -1 from a null array, and flag(nil) gives
        // true because nil counts as false and is negated.
        var kinds = _lua.Run("""
            local ok, e = pcall(setValue, 'k', nil)
            local ok2, e2 = pcall(hostObject)
            return type(e), e, type(e2), getValue('n'), count({ 1, 'x', true }), count(nil), list()[2], flag(nil)
            """, "probe");
        Assert.Equal("string", kinds[0]);
        Assert.Contains("setValue(\"k\", nil)", (string)kinds[1]!);
        Assert.Equal("string", kinds[2]);
        Assert.Equal([1.5, 3L, -1L, "b", true], kinds[3..]);
    }

    [Fact]
    public void OnlyPlainValuesCrossFromTheHost()
    {
        Assert.Throws<ArgumentException>(() => _lua.SetGlobal("h", new Host()));
        // The refusal comes at registration, before any script could call the function, because
        // the parameter type alone shows that no Lua value fits.
        Assert.Throws<ArgumentException>(() => _lua.RegisterFunction("take", (Host h) => { }));
        _lua.Run("function echo(x) return x end");
        Assert.Throws<ArgumentException>(() => _lua.Call("echo", new Host()));
        // Nested arrays become nested tables with Lua's indexes starting at 1, so C# element
        // [2][0] is read as t[3][1].
        _lua.SetGlobal("t", new object?[] { 1L, "two", new[] { "x" } });
        Assert.Equal("x", _lua.Run("return t[3][1]")[0]);
        Assert.Null(_lua.Run("return echo")[0]); // a function stays inside
    }

    /// <summary>
    /// Small limits that let runaway scripts end quickly: a million instructions, 16 MiB of Lua
    /// memory and 1 MiB for text handed to the host. The 30 seconds are generous so that the other
    /// limits are the ones expected to stop a script.
    /// </summary>
    private static readonly ScriptLimits _tight = new() { Instructions = 1_000_000, Memory = 16 << 20, HostText = 1 << 20, Time = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The cases try to outlast a limit by catching its error with pcall, looping in an error
    /// handler or a coroutine, or doing long work inside a single library call. Finalizers,
    /// to-be-closed variables and a metatable on the globals are refused outright, since each would
    /// let Lua code run at moments the script does not call it.
    /// </summary>
    [Theory]
    [InlineData("while true do end", "budget of 1000000 instructions")]
    [InlineData("local n = 0 repeat n = n + 1 until false", "budget of 1000000 instructions")]
    [InlineData("while true do pcall(function() while true do end end) end", "budget of 1000000 instructions")]
    [InlineData("xpcall(function() while true do end end, function() while true do end end)", "budget of 1000000 instructions")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()", "budget of 1000000 instructions")]
    [InlineData("local s = string.rep('x', 1e9)", "ran out of memory")]
    [InlineData("local t = {} for i = 1, 1e8 do t[i] = string.rep('x', 1000) .. i end", "ran out of memory")]
    [InlineData("setmetatable({}, { __gc = function() while true do end end })", "finalizers (__gc) are not allowed")]
    [InlineData("collectgarbage('stop')", "collectgarbage('stop') is not allowed")]
    [InlineData("while true do local s = string.rep('', 1e15) .. ('').rep('', 1e15, '') end", "budget of 1000000 instructions")]
    [InlineData("table.move({}, 1, 1e15, 2)", "table.move: more than 10000000 elements")]
    [InlineData("setmetatable(_G, { __index = function() while true do end end })", "the globals table keeps no metatable")]
    [InlineData("xpcall(function() error('x') end, function() while true do end end)", "budget of 1000000 instructions")]
    [InlineData("local x <close> = setmetatable({}, { __close = function() while true do end end })", "to-be-closed variables are not allowed")]
    [InlineData("assert(load('local x < close > = nil'))", "to-be-closed variables are not allowed")]
    public void RunawayChunksEndWithAnErrorNamingTheChunk(string code, string message)
    {
        using var lua = new LuaEnvironment(_tight);
        var e = Assert.Throws<ScriptException>(() => lua.Run(code, "entry7"));
        Assert.Equal("entry7", e.ChunkName);
        Assert.Contains(message, e.Message);
        // the environment stays usable and the next run has its whole budget
        Assert.Equal([3L], lua.Run("local n = 0 for i = 1, 300000 do n = n + 1 end return 3"));
        Assert.Equal([true], lua.Run("return #string.rep('x', 1000) == 1000"));
    }

    /// <summary>
    /// In bytes, 50 * 1024 * 1024 is 52428800 and 2 * 1024 * 1024 is 2097152, both over the 1 MiB
    /// allowed for host text. The second case hides the long string inside a table, where it must
    /// be found as well.
    /// </summary>
    [Theory]
    [InlineData("take(string.rep('x', 50 * 1024 * 1024))", "'take' is a string of 52428800 bytes")]
    [InlineData("take({ 'a', string.rep('x', 2 * 1024 * 1024) })", "'take' is a string of 2097152 bytes")]
    [InlineData("takeText(string.rep('x', 2 * 1024 * 1024))", "argument #1 to 'takeText' is a string of 2097152 bytes")]
    public void LongTextsStopAtTheHostBoundary(string code, string message)
    {
        // Memory is raised to 256 MiB so that Lua can build the strings and the host text limit is
        // what refuses them.
        using var lua = new LuaEnvironment(_tight with { Memory = 256 << 20 });
        int calls = 0;
        lua.RegisterFunction("take", (object? value) => { calls++; });
        lua.RegisterFunction("takeText", (string value) => { calls++; });
        var e = Assert.Throws<ScriptException>(() => lua.Run(code, "entry7"));
        Assert.Equal(("entry7", 1), (e.ChunkName, e.Line));
        Assert.Contains(message, e.Message);
        // The refusal must come before the host function is entered, not after it has received the
        // text.
        Assert.Equal(0, calls);
        // Unlike a spent budget, this is an ordinary error that a script can catch, so pcall
        // returns false and the run goes on.
        Assert.Equal(false, lua.Run("return (pcall(takeText, string.rep('x', 2 * 1024 * 1024)))")[0]);
    }

    [Fact]
    public void TheTimeBudgetCountsLuaTimeOnly()
    {
        // Instructions are left practically unlimited so that only the 200 ms can end a script.
        using var lua = new LuaEnvironment(new ScriptLimits { Time = TimeSpan.FromMilliseconds(200), Instructions = long.MaxValue });
        // Sleeps twice as long as the whole time budget. The script that calls it must still
        // succeed, which it can only do if time spent in host functions is left out.
        lua.RegisterFunction("slowHost", () => Thread.Sleep(400));
        lua.Run("slowHost() local n = 0 for i = 1, 1000 do n = n + i end");
        var e = Assert.Throws<ScriptException>(() => lua.Run("while true do end", "spin"));
        Assert.Equal("spin", e.ChunkName);
        Assert.Contains("budget of 0.2 s", e.Message);
    }

    [Fact]
    public void NestedRunsShareTheOuterBudgetAndMemoryIsFreedAfterAFailedRun()
    {
        using var lua = new LuaEnvironment(_tight);
        lua.RegisterFunction("runScript", (string code) => { lua.Run(code, "inner"); });
        // each nested chunk is small, together they are over the budget
        var e = Assert.Throws<ScriptException>(() => lua.Run("for i = 1, 100 do runScript('for j = 1, 20000 do end') end", "outer"));
        Assert.Contains("'outer' went over its budget", e.Message);

        long before = lua.MemoryInUse;
        Assert.Throws<ScriptException>(() => lua.Run("big = {} for i = 1, 1e8 do big[i] = i end"));
        // The table is held by a global and so outlives the failed run. It has to be dropped and
        // collected before memory can return to within 1 MiB of the starting value.
        lua.Run("big = nil collectgarbage()");
        Assert.InRange(lua.MemoryInUse, 0, before + (1 << 20));
    }

    /// <summary>
    /// The first case allows no instructions, the second only 1000 bytes. In each the other value
    /// is reasonable, so the refusal is due to that one limit, and it comes from the constructor
    /// before any script runs.
    /// </summary>
    [Theory]
    [InlineData(0L, 16L << 20)]
    [InlineData(1_000_000L, 1000L)]
    public void LimitsThatLeaveNoRoomAreRefused(long instructions, long memory) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LuaEnvironment(new ScriptLimits { Instructions = instructions, Memory = memory }));

    [Fact]
    public void DisposedEnvironmentRefusesWork()
    {
        var lua = new LuaEnvironment();
        lua.Dispose();
        // A second Dispose must do nothing.
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.Run("x = 1"));

        // a host function that ends the environment (a scene closing) lets the running script finish first
        var inner = new LuaEnvironment();
        inner.RegisterFunction("quit", () => inner.Dispose());
        inner.RegisterFunction("nested", () => inner.Run("quit() local t = {} for i = 1, 1000 do t[i] = i end"));
        // quit disposes the environment while two runs are active, and Lua code still follows at
        // both levels. The outer Run then ends with ObjectDisposedException instead of giving its
        // result.
        Assert.Throws<ObjectDisposedException>(() => inner.Run("nested() local s = string.rep('x', 1000) return #s"));
        Assert.Throws<ObjectDisposedException>(() => inner.Run("return 1"));
    }
}
