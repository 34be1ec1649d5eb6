/*
 * Checks the Lua environment from the host side: values and functions crossing in both directions,
 * how script and host errors surface, and which standard libraries scripts can reach. Run executes
 * a chunk of text and Call invokes a global function by name; both return the results as an array.
 * Globals persist between runs of one environment, so many tests define something in one run and
 * use it in the next. Script faults arrive as ScriptException with chunk name, line and message,
 * while exceptions thrown by host functions keep their own type.
 */
using NLua;
using vantor.platform.scripting;

namespace vantor.tests.platform;

public sealed class ScriptingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new test instance per case and disposes it afterwards, so globals do not
    /// leak from one case into another.
    /// </summary>
    private readonly LuaEnvironment _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Target for registered methods: Talk records its arguments, so the test can see what was
    /// converted, and Add returns a value to the script.
    /// </summary>
    public class Host
    {
        public readonly List<string> Calls = new();
        public void Talk(string who, string text, bool next) => Calls.Add($"{who}:{text}:{next}");
        public int Add(int a, int b) => a + b;
    }

    [Fact]
    public void GlobalsAndValueKindsCrossTheBridge()
    {
        _lua.SetGlobal("fromHost", "中文");
        _lua.Run("""
            i, f, s, b, t = 3, 1.5, fromHost .. "!", true, { "a", 2, 2.5, false }
            len = #fromHost
            """);
        Assert.Equal(typeof(long), _lua.GetGlobal("i")!.GetType());
        // Lua integers arrive as long, so the expected literals need the L suffix; an int 3 would
        // not equal a boxed long.
        Assert.Equal(3L, _lua.GetGlobal("i"));
        Assert.Equal(1.5, _lua.GetGlobal("f"));
        Assert.Equal("中文!", _lua.GetGlobal("s"));
        Assert.Equal(true, _lua.GetGlobal("b"));
        // The Lua length operator counts bytes: two characters of three bytes each give 6.
        Assert.Equal(6L, _lua.GetGlobal("len")); // UTF-8 bytes
        Assert.Null(_lua.GetGlobal("missing"));
        var table = Assert.IsType<LuaTable>(_lua.GetGlobal("t"));
        // Entries become text in Lua's spelling, so the boolean reads "false" and not the .NET
        // "False".
        Assert.Equal(["a", "2", "2.5", "false"], LuaEnvironment.ToStringArray(table)!);
        Assert.Null(LuaEnvironment.ToStringArray(null));
    }

    [Fact]
    public void HostFunctionsAndMethodsAreCallable()
    {
        var host = new Host();
        _lua.RegisterFunction("talk", host, typeof(Host).GetMethod(nameof(Host.Talk))!);
        _lua.RegisterFunction("add", host.Add);
        // Collects raw arguments so that nil, a number and a table can be checked as the host
        // receives them: null, a long and a LuaTable.
        var seen = new List<object?>();
        _lua.RegisterFunction("record", (object? v) => seen.Add(v));
        _lua.Run("""
            talk("A", "你好", true)
            sum = add(2, 3)
            record(nil) record(7) record({ "x" })
            """);
        Assert.Equal(["A:你好:True"], host.Calls);
        Assert.Equal(5L, _lua.GetGlobal("sum"));
        Assert.Null(seen[0]);
        Assert.Equal(7L, seen[1]);
        Assert.Equal(["x"], LuaEnvironment.ToStringArray((LuaTable)seen[2]!)!);
    }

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

    [Fact]
    public void KeptFunctionsAndChunksFollowWhatScriptsRedefine()
    {
        _lua.Run("function f(x) return x + 1 end");
        Assert.Equal(2L, _lua.Call("f", 1L)[0]);
        _lua.Run("function f(x) return x * 10 end");          // a script replaces the function
        Assert.Equal(30L, _lua.Call("f", 3L)[0]);
        _lua.Run("f = nil");
        // Setting the global to nil must take effect at once; calling a function kept from an
        // earlier Call would wrongly succeed here.
        Assert.Throws<ScriptException>(() => _lua.Call("f", 1L));
        _lua.Run("f = function() return 'back' end");
        Assert.Equal("back", _lua.Call("f")[0]);

        // the same chunk text run again runs again, with its effects each time
        const string bump = "n = (n or 0) + 1 return n";
        Assert.Equal(1L, _lua.Run(bump)[0]);
        Assert.Equal(2L, _lua.Run(bump)[0]);
        // The second pass runs identical text under the same name and must still fail with the
        // same position.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<ScriptException>(() => _lua.Run("error('boom')", "named"));
            Assert.Equal(("named", 1), (e.ChunkName, e.Line));
        }
    }

    [Fact]
    public void ChunkRunsToItsEndUnderItsName()
    {
        var e = Assert.Throws<ScriptException>(() => _lua.Run("a = 1\nb = 2\nerror('x')", "entry7"));
        Assert.Equal(("entry7", 3), (e.ChunkName, e.Line));
        // Assignments made before the failing third line stay in place, and the next run builds on
        // them: a is 1, so a + 9 gives 10.
        Assert.Equal(2L, _lua.GetGlobal("b"));
        Assert.Equal([10L], _lua.Run("return a + 9"));
    }

    [Fact]
    public void HostExceptionsArriveUnwrapped()
    {
        _lua.RegisterFunction("fail", new Action<string>(m => throw new InvalidOperationException(m)));
        // The host's own exception type reaches the caller, not a ScriptException around it.
        var e = Assert.Throws<InvalidOperationException>(() => _lua.Run("fail('host says no')"));
        Assert.Equal("host says no", e.Message);
        // Lua code may still catch it.
        _lua.Run("ok = pcall(fail, 'caught')");
        Assert.Equal(false, _lua.GetGlobal("ok"));
    }

    [Fact]
    public void NestedRunsWork()
    {
        var order = new List<string>();
        // Starts another run while the outer one is still executing, under a different name so
        // errors can be told apart.
        _lua.RegisterFunction("runScript", (string code) => { _lua.Run(code, "inner"); });
        _lua.RegisterFunction("mark", (string m) => order.Add(m));
        _lua.RegisterFunction("fail", new Action(() => throw new ArgumentException("deep")));
        // Three levels deep: the outer chunk runs one that marks b, which in turn runs one that
        // marks c. The d at the end proves the outer chunk resumes after the inner ones return.
        _lua.Run("mark('a') runScript(\"mark('b') runScript('mark(\\\"c\\\")')\") mark('d')");
        Assert.Equal(["a", "b", "c", "d"], order);

        var script = Assert.Throws<ScriptException>(() => _lua.Run("runScript('\\n error(\"inner boom\")')"));
        Assert.Equal(("inner", 2, "inner boom"), (script.ChunkName, script.Line, script.ScriptMessage));
        Assert.Throws<ArgumentException>(() => _lua.Run("runScript('fail()')"));
        _lua.Run("after = 1"); // the state is usable after errors at depth
        Assert.Equal(1L, _lua.GetGlobal("after"));
    }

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
    [InlineData("return load(string.dump(function() end))")]
    public void EscapesAreClosed(string code) => Assert.Null(_lua.Run(code).FirstOrDefault());

    /// <summary>
    /// Each script returns one boolean, so a failed part shows up as false. The last case expects
    /// require to fail for a module that nothing provides.
    /// </summary>
    [Theory]
    [InlineData("return type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string'")]
    [InlineData("return load('return 1 + 1')() == 2")]
    [InlineData("return string.format('%d-%s', 3, 'x') == '3-x' and math.floor(2.5) == 2 and table.concat({1,2}, ',') == '1,2'")]
    [InlineData("package.preload.m = function() return 5 end return require('m') == 5")]
    [InlineData("return not pcall(require, 'os_file_module')")]
    public void EverydayLibrariesStay(string code) => Assert.Equal(true, _lua.Run(code)[0]);

    [Fact]
    public void BinaryChunksAreRefused() =>
        Assert.Throws<ScriptException>(() => _lua.Run("\x1bLua"));

    [Fact]
    public void CallReachesScriptFunctions()
    {
        _lua.Run("function twice(x) return x * 2 end");
        Assert.Equal([8L], _lua.Call("twice", 4));
        Assert.Throws<ScriptException>(() => _lua.Call("nope"));
        _lua.Run("t = { f = function(a) return a .. '!' end }");
        // A dotted name is followed through tables, here to field f of the global t.
        Assert.Equal(["hi!"], _lua.Call("t.f", "hi"));
    }

    [Fact]
    public void CallGivesEveryResultAndTheErrorsRunGives()
    {
        _lua.Run("function many() return 1, 'two', nil, true end function none() end number = 5", "defs");
        // The nil between other results must keep its place as null and not end the list early.
        Assert.Equal([1L, "two", null, true], _lua.Call("many"));
        Assert.Empty(_lua.Call("none"));
        // A global of another type is reported as a missing function, not called.
        Assert.Equal("no global function 'number'", Assert.Throws<ScriptException>(() => _lua.Call("number")).ScriptMessage);

        _lua.Run("function boom(x)\n error('bad ' .. x)\n end", "defs");
        var e = Assert.Throws<ScriptException>(() => _lua.Call("boom", "input"));
        // The error carries the name and line of the chunk that defined the function, since Call
        // runs no chunk of its own.
        Assert.Equal(("defs", 2, "bad input"), (e.ChunkName, e.Line, e.ScriptMessage));
        _lua.RegisterFunction("fail", new Action<string>(m => throw new InvalidOperationException(m)));
        _lua.Run("function relay(m) fail(m) end");
        Assert.Equal("host says no", Assert.Throws<InvalidOperationException>(() => _lua.Call("relay", "host says no")).Message);

        // many failed calls leave the state as it was
        for (int i = 0; i < 1000; i++) Assert.Throws<ScriptException>(() => _lua.Call("boom", i));
        Assert.Equal([1L, "two", null, true], _lua.Call("many"));
    }

    [Fact]
    public void DisposedEnvironmentRefusesWork()
    {
        var lua = new LuaEnvironment();
        lua.Dispose();
        // A second Dispose must be harmless, while running a script afterwards must throw.
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.Run("x = 1"));
    }
}
