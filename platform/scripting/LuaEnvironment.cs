using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.RegularExpressions;
using NLua;
using NLua.Exceptions;

namespace vantor.platform.scripting;

/// <summary>A Lua error raised by a chunk, with where it happened when Lua reports it.</summary>
public sealed class ScriptException : Exception
{
    /// <summary>Name of the chunk the error was raised in; null when Lua gave no position.</summary>
    public string? ChunkName { get; }

    /// <summary>1-based line in that chunk; 0 when Lua gave no position.</summary>
    public int Line { get; }

    /// <summary>The error text without the position prefix.</summary>
    public string ScriptMessage { get; }

    public ScriptException(string message, string? chunkName, int line, string scriptMessage, Exception? inner = null)
        : base(message, inner)
    {
        ChunkName = chunkName;
        Line = line;
        ScriptMessage = scriptMessage;
    }
}

/// <summary>
/// An embedded Lua 5.4 interpreter with a global table for host values and functions.
/// <para>
/// Scripts cannot reach the file system, the process or the host's type system: <c>io</c>,
/// <c>debug</c>, <c>dofile</c>, <c>loadfile</c>, <c>os.execute</c>/<c>exit</c>/<c>remove</c>/<c>rename</c>/
/// <c>getenv</c>/<c>tmpname</c>, <c>package.loadlib</c> and the bridge's type-import functions are removed;
/// <c>require</c> finds only modules in <c>package.preload</c>; <c>load</c> takes text chunks only.
/// <c>os.time</c>, <c>os.clock</c>, <c>os.date</c>, <c>os.difftime</c> stay. Host objects handed to
/// scripts are reachable with their public members, so hand over only what scripts may use.
/// </para>
/// <para>
/// Values reach the host as: nil → null, integers → <see cref="long"/>, other numbers → <see cref="double"/>,
/// strings (UTF-8) → <see cref="string"/>, booleans → <see cref="bool"/>, tables → <see cref="LuaTable"/>,
/// functions → <see cref="LuaFunction"/>. Not thread-safe: use it from one thread.
/// </para>
/// </summary>
public sealed class LuaEnvironment : IDisposable
{
    public const string DefaultChunkName = "chunk";

    private static readonly Regex _position = new(@"^\[string ""(?<chunk>.*?)""\]:(?<line>\d+): (?<msg>.*)$",
        RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private const string Sandbox = """
        io = nil
        debug = nil
        dofile = nil
        loadfile = nil
        luanet = nil
        import = nil
        os.execute = nil
        os.exit = nil
        os.remove = nil
        os.rename = nil
        os.getenv = nil
        os.tmpname = nil
        os.setlocale = nil
        package.loadlib = nil
        package.path = ''
        package.cpath = ''
        package.loaded.io = nil
        package.loaded.debug = nil
        package.loaded.luanet = nil
        do
          local preload = package.searchers[1]
          for i = #package.searchers, 1, -1 do package.searchers[i] = nil end
          package.searchers[1] = preload
          local rawload = load
          load = function(chunk, name, mode, env)
            if env == nil then return rawload(chunk, name, 't') end
            return rawload(chunk, name, 't', env)
          end
        end
        """;

    private readonly Lua _lua;
    private bool _disposed;

    public LuaEnvironment()
    {
        _lua = new Lua();
        _lua.State.Encoding = Encoding.UTF8;
        _lua.DoString(Sandbox, "sandbox");
    }

    /// <summary>Sets a global; a dotted name ("a.b") sets a member of an existing table.</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfDisposed();
        _lua[name] = value;
    }

    /// <summary>The global's value converted as described on the class; null for nil. A dotted name reads through tables.</summary>
    public object? GetGlobal(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfDisposed();
        // Read through table indexing: the bridge's own path lookup hands integers over as doubles.
        object? current = _lua.GetTable("_G");
        foreach (var part in name.Split('.'))
        {
            if (current is not LuaTable table) return null;
            using (table) current = table[part];
        }
        return current;
    }

    /// <summary>Makes <paramref name="function"/> callable from scripts as the global <paramref name="name"/>.</summary>
    public void RegisterFunction(string name, Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (function.GetInvocationList().Length != 1)
            throw new ArgumentException("Register one method per name, not a multicast delegate.", nameof(function));
        RegisterFunction(name, function.Target, function.Method);
    }

    /// <summary>Makes <paramref name="method"/> (on <paramref name="target"/>, null for a static method) a global function.</summary>
    public void RegisterFunction(string name, object? target, MethodInfo method)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic && target == null)
            throw new ArgumentException($"Method {method.Name} needs a target object.", nameof(target));
        ThrowIfDisposed();
        _lua.RegisterFunction(name, target, method);
    }

    /// <summary>
    /// Runs <paramref name="code"/> as the chunk <paramref name="chunkName"/> to its end and returns the
    /// chunk's return values. A Lua error throws <see cref="ScriptException"/>; an exception thrown by a
    /// host function reaches the caller as itself. Calls may nest (a host function may run another chunk).
    /// </summary>
    public object?[] Run(string code, string chunkName = DefaultChunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        if (code.Length > 0 && code[0] == '\x1b')
            throw new ScriptException($"{chunkName}: binary chunks are not accepted", chunkName, 0, "binary chunks are not accepted");
        try
        {
            return Compiled(code, chunkName).Call() ?? [];
        }
        catch (LuaException e)
        {
            throw Translate(e);
        }
    }

    private const int MaxCompiledChunks = 256;
    private readonly Dictionary<(string code, string name), LuaFunction> _compiled = new();

    /// <summary>The chunk's compiled function, loaded once per text and name (a syntax error throws and caches nothing).</summary>
    private LuaFunction Compiled(string code, string chunkName)
    {
        if (_compiled.TryGetValue((code, chunkName), out var f)) return f;
        f = _lua.LoadString(code, chunkName);
        if (_compiled.Count >= MaxCompiledChunks)
        {
            foreach (var old in _compiled.Values) old.Dispose();
            _compiled.Clear();
        }
        _compiled[(code, chunkName)] = f;
        return f;
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with <paramref name="args"/>; errors as in <see cref="Run"/>.
    /// The global is looked up on each call (a script that replaces or removes it is followed) in place of the
    /// bridge's own fetch of a kept reference, so a call costs what a call of a kept function does. A dotted path
    /// ("a.b") is fetched through the bridge.
    /// </summary>
    public object?[] Call(string name, params object?[] args)
    {
        ThrowIfDisposed();
        if (name.IndexOf('.') >= 0) return CallPath(name, args);
        var state = _lua.State;
        int top = state.GetTop();
        if (!state.CheckStack(args.Length + 6)) throw new ScriptException("Lua stack overflow", null, 0, "Lua stack overflow");
        if (state.GetGlobal(name) != KeraLua.LuaType.Function)
        {
            state.SetTop(top);
            throw NoFunction(name);
        }
        foreach (var arg in args) _lua.Push(arg);
        if (state.PCall(args.Length, -1, 0) != KeraLua.LuaStatus.OK)
        {
            // as the bridge does: a host exception comes back wrapped already, anything else is the error's text
            var error = _lua.Pop();
            state.SetTop(top);
            throw Translate(error as LuaScriptException ?? new LuaScriptException(error?.ToString() ?? "Unknown Lua Error", string.Empty));
        }
        int count = state.GetTop() - top;
        if (count <= 0) return [];
        var results = new object?[count];
        for (int i = count - 1; i >= 0; i--) results[i] = _lua.Pop();
        return results;
    }

    private object?[] CallPath(string path, object?[] args)
    {
        using var function = _lua.GetFunction(path) ?? throw NoFunction(path);
        try
        {
            return function.Call(args) ?? [];
        }
        catch (LuaException e)
        {
            throw Translate(e);
        }
    }

    private static ScriptException NoFunction(string name) =>
        new($"no global function '{name}'", null, 0, $"no global function '{name}'");

    /// <summary>
    /// The sequence part of a table (keys 1..n up to the first nil) as strings: numbers in Lua's
    /// notation, booleans as "true"/"false". Null for a null table.
    /// </summary>
    public static string[]? ToStringArray(LuaTable? table)
    {
        if (table == null) return null;
        var items = new List<string>();
        for (long i = 1; ; i++)
        {
            var value = table[i];
            if (value == null) break;
            items.Add(ToText(value));
        }
        return items.ToArray();
    }

    /// <summary>A script value as text: strings unchanged, integers and floats as Lua prints them.</summary>
    public static string ToText(object? value) => value switch
    {
        null => "nil",
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 1e16 => d.ToString("0.0", CultureInfo.InvariantCulture),
        double d when double.IsNaN(d) => "nan",
        double d when double.IsInfinity(d) => d > 0 ? "inf" : "-inf",
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var f in _compiled.Values) f.Dispose();
        _compiled.Clear();
        _lua.Dispose();
    }

    private static Exception Translate(LuaException e)
    {
        // A host exception travels through Lua wrapped, possibly once per nesting level.
        Exception current = e;
        while (current is LuaScriptException { IsNetException: true, InnerException: { } inner })
            current = inner;
        if (current is not LuaException lua) return Rethrowable(current);

        var text = lua.Message;
        var m = _position.Match(text);
        return m.Success
            ? new ScriptException(text, m.Groups["chunk"].Value,
                int.Parse(m.Groups["line"].Value, CultureInfo.InvariantCulture), m.Groups["msg"].Value, lua)
            : new ScriptException(text, null, 0, text, lua);
    }

    private static Exception Rethrowable(Exception e)
    {
        ExceptionDispatchInfo.Capture(e).Throw();
        return e; // not reached
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
