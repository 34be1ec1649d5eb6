using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using KeraLua;
using LuaState = KeraLua.Lua;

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
/// Scripts see plain values only: nil, booleans, numbers, strings, tables and functions. No host object ever
/// reaches a script: host functions are plain Lua functions whose arguments and results are converted to and from
/// those values, and a host exception reaches the script as an error whose value is a string. <c>io</c>,
/// <c>debug</c>, <c>dofile</c>, <c>loadfile</c>, <c>string.dump</c>, <c>os.execute</c>/<c>exit</c>/<c>remove</c>/
/// <c>rename</c>/<c>getenv</c>/<c>tmpname</c> and <c>package.loadlib</c> are removed; <c>require</c> finds only
/// modules in <c>package.preload</c>; <c>load</c> takes text chunks only; <c>setmetatable</c> refuses finalizers
/// (<c>__gc</c>); <c>collectgarbage</c> only collects, steps and counts.
/// </para>
/// <para>
/// Each top-level run (a chunk or a call, with the host functions and nested runs it starts) has an instruction and
/// a time budget, and the interpreter a memory limit while scripts run (<see cref="ScriptLimits"/>).
/// </para>
/// <para>
/// Values reach the host as: nil → null, integers → <see cref="long"/>, other numbers → <see cref="double"/>,
/// strings (UTF-8) → <see cref="string"/>, booleans → <see cref="bool"/>, tables → <see cref="object"/>[] of their
/// sequence part. A host function may take <see cref="string"/>, <see cref="bool"/>, the number types,
/// <see cref="string"/>[] (a table's sequence as text), <see cref="object"/>[] and <see cref="object"/>; it may return
/// those, nothing, or any other <see cref="IEnumerable{T}"/> of them as a table. Not thread-safe: use it from one thread.
/// </para>
/// </summary>
public sealed class LuaEnvironment : IDisposable
{
    public const string DefaultChunkName = "chunk";

    private static readonly Regex _position = new(@"^\[string ""(?<chunk>.*?)""\]:(?<line>\d+): (?<msg>.*)$",
        RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private static readonly Regex _toBeClosed = new(@"<\s*close\s*>", RegexOptions.CultureInvariant);

    private const string Sandbox = """
        io = nil
        debug = nil
        dofile = nil
        loadfile = nil
        string.dump = nil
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
        do
          local preload = package.searchers[1]
          for i = #package.searchers, 1, -1 do package.searchers[i] = nil end
          package.searchers[1] = preload
          local rawload, error, rawget, type = load, error, rawget, type
          local find = string.find
          load = function(chunk, name, mode, env)
            if type(chunk) ~= 'string' then return nil, 'load takes the chunk as a string' end
            if find(chunk, '<%s*close%s*>') then return nil, 'to-be-closed variables are not allowed' end
            if env == nil then return rawload(chunk, name, 't') end
            return rawload(chunk, name, 't', env)
          end
          -- a finalizer runs where no budget reaches it
          -- the globals keep no metatable: the host reads them outside protected calls
          local rawsetmetatable, globals = setmetatable, _G
          setmetatable = function(t, mt)
            if t == globals then error('the globals table keeps no metatable', 2) end
            if type(mt) == 'table' and rawget(mt, '__gc') ~= nil then error('finalizers (__gc) are not allowed', 2) end
            return rawsetmetatable(t, mt)
          end
          -- a budget error is raised with hooks off until the nearest pcall: the handler must not run then
          local spent, rawxpcall = __spent, xpcall
          __spent = nil
          xpcall = function(f, handler, ...)
            return rawxpcall(f, function(e) if spent() then return e end return handler(e) end, ...)
          end
          -- library loops that run in C, where no budget reaches: repeating an empty string, moving a huge range
          local rawrep, rawmove, tointeger = string.rep, table.move, math.tointeger
          string.rep = function(s, n, sep)
            if #tostring(s) + #tostring(sep or '') == 0 then return '' end
            return rawrep(s, n, sep)
          end
          table.move = function(a1, f, e, t, a2)
            local from, to = tointeger(f), tointeger(e)
            if from and to and to - from > 10000000 then error('table.move: more than 10000000 elements', 2) end
            return rawmove(a1, f, e, t, a2)
          end
          local rawcollect = collectgarbage
          local allowed = { collect = true, count = true, step = true, isrunning = true }
          collectgarbage = function(opt, ...)
            if opt ~= nil and not allowed[opt] then error("collectgarbage('" .. tostring(opt) .. "') is not allowed", 2) end
            return rawcollect(opt, ...)
          end
        end
        """;

    private const int HookInterval = 1000;
    private const int MaxDepth = 16;
    private const int LuaGlobalsIndex = 2; // LUA_RIDX_GLOBALS

    private readonly LuaState _state;
    private readonly ScriptLimits _limits;
    private readonly Memory _memory;
    private GCHandle _memoryHandle;
    private readonly LuaHookFunction _hook;
    private readonly List<LuaFunction> _hostFunctions = new();
    private bool _disposed;

    // the run in progress: nesting depth, budget spent, the thread a host function was called on
    private int _depth;
    private long _steps;
    private long _luaTicks;
    private long _clockStart;
    private string _entry = DefaultChunkName;
    private string? _limitHit;
    private LuaState? _current;
    private (Exception error, string text)? _hostError;


    public LuaEnvironment() : this(ScriptLimits.Default) { }

    public LuaEnvironment(ScriptLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Validate();
        _limits = limits;
        _memory = new Memory { Limit = limits.Memory };
        _memoryHandle = GCHandle.Alloc(_memory);
        _state = new LuaState(_allocate, GCHandle.ToIntPtr(_memoryHandle)) { Encoding = Encoding.UTF8 };
        _state.OpenLibs();
        _hook = OnHook;
        _hookPointer = Marshal.GetFunctionPointerForDelegate(_hook);
        _spent = l =>
        {
            LuaState.FromIntPtr(l).PushBoolean(_limitHit != null);
            return 1;
        };
        _state.Register("__spent", _spent);
        Native.lua_sethook(_state.Handle, _hookPointer, (int)LuaHookMask.Count, HookInterval);
        Run(Sandbox, "sandbox");
        PushCompiled(_state, HostWrapper, "host");
        _state.PCall(0, 1, 0);
        _wrapHost = _state.Ref(LuaRegistry.Index);
    }

    // A host function reports failure as (false, message) and this wrapper raises it: an error raised from inside a
    // host callback would unwind native frames over managed ones.
    private const string HostWrapper = """
        local error = error
        local function check(ok, ...)
          if ok then return ... end
          error((...), 0)
        end
        return function(raw)
          return function(...) return check(raw(...)) end
        end
        """;

    private readonly int _wrapHost;
    private readonly LuaFunction _spent;
    private readonly IntPtr _hookPointer;
    private readonly List<int> _stoppedThreads = new();

    /// <summary>Bytes the interpreter holds now.</summary>
    public long MemoryInUse => _memory.Used;

    // ---- globals ----

    /// <summary>Sets a global to a plain value (see the class); a dotted name ("a.b") sets a member of an existing table.</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfDisposed();
        var s = _state;
        int top = s.GetTop();
        try
        {
            var parts = name.Split('.');
            PushGlobals(s);
            for (int i = 0; i < parts.Length - 1; i++)
            {
                s.PushString(parts[i]);
                if (s.RawGet(-2) != LuaType.Table) throw new ArgumentException($"'{string.Join('.', parts[..(i + 1)])}' is not a table", nameof(name));
                s.Remove(-2);
            }
            s.PushString(parts[^1]);
            Push(s, value, 0);
            s.RawSet(-3);
        }
        finally { s.SetTop(top); }
    }

    /// <summary>The global's value converted as described on the class; null for nil. A dotted name reads through tables.</summary>
    public object? GetGlobal(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfDisposed();
        var s = _state;
        int top = s.GetTop();
        try
        {
            return PushPath(s, name) ? FromLua(s, -1, 0) : null;
        }
        finally { s.SetTop(top); }
    }

    // pushes the value at a dotted path read raw from the globals; false when a part on the way is no table
    private static bool PushPath(LuaState s, string path)
    {
        PushGlobals(s);
        foreach (var part in path.Split('.'))
        {
            if (s.Type(-1) != LuaType.Table) return false;
            s.PushString(part);
            s.RawGet(-2);
            s.Remove(-2);
        }
        return true;
    }

    private static void PushGlobals(LuaState s) => s.RawGetInteger(LuaRegistry.Index, LuaGlobalsIndex);

    // ---- host functions ----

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
        var parameters = method.GetParameters();
        var kinds = new ArgKind[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
            kinds[i] = KindOf(parameters[i].ParameterType)
                ?? throw new ArgumentException($"{method.Name}: scripts cannot pass a {parameters[i].ParameterType.Name} ({parameters[i].Name})", nameof(method));
        var host = new HostFunction(this, name, target, method, kinds);
        LuaFunction function = host.Invoke;
        _hostFunctions.Add(function); // the interpreter holds only a pointer
        var s = _state;
        int top = s.GetTop();
        PushGlobals(s);
        s.PushString(name);
        s.RawGetInteger(LuaRegistry.Index, _wrapHost);
        s.PushCFunction(function);
        if (s.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException($"cannot register '{name}': {s.ToString(-1, false)}");
        s.RawSet(-3);
        s.SetTop(top);
    }

    private enum ArgKind { Text, Flag, Int32, Int64, Single, Double, Texts, Values, Value }

    private static ArgKind? KindOf(Type t) => t switch
    {
        _ when t == typeof(string) => ArgKind.Text,
        _ when t == typeof(bool) => ArgKind.Flag,
        _ when t == typeof(int) => ArgKind.Int32,
        _ when t == typeof(long) => ArgKind.Int64,
        _ when t == typeof(float) => ArgKind.Single,
        _ when t == typeof(double) => ArgKind.Double,
        _ when t == typeof(string[]) => ArgKind.Texts,
        _ when t == typeof(object[]) => ArgKind.Values,
        _ when t == typeof(object) => ArgKind.Value,
        _ => null,
    };

    private sealed class HostFunction(LuaEnvironment env, string name, object? target, MethodInfo method, ArgKind[] kinds)
    {
        public int Invoke(IntPtr l)
        {
            var s = LuaState.FromIntPtr(l);
            // nothing raised in here may unwind this frame: no memory limit until the results are pushed
            bool limited = env._memory.Limited;
            env._memory.Limited = false;
            try
            {
                try
                {
                    var args = new object?[kinds.Length];
                    try
                    {
                        for (int i = 0; i < kinds.Length; i++) args[i] = env.Argument(s, i + 1, kinds[i], name);
                    }
                    catch (ArgumentException e)
                    {
                        // the script's mistake: a script error like any other
                        return Fail(s, Where(s) + e.Message);
                    }
                    object? result;
                    var outer = env._current;
                    env._current = s;
                    env.PauseClock();
                    try { result = method.Invoke(target, args); }
                    catch (TargetInvocationException e) when (e.InnerException != null)
                    {
                        ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                        throw;
                    }
                    finally
                    {
                        env.ResumeClock();
                        env._current = outer;
                    }
                    s.PushBoolean(true);
                    if (method.ReturnType == typeof(void)) return 1;
                    CheckPlain(result, 0, name);
                    Push(s, result, 0);
                    return 2;
                }
                catch (Exception e)
                {
                    // a failed nested run already says where; anything else gets the caller's position
                    var text = e is ScriptException ? e.Message : Where(s) + e.Message;
                    env._hostError = (e, text);
                    return Fail(s, text);
                }
            }
            finally { env._memory.Limited = limited; }
        }

        private static int Fail(LuaState s, string text)
        {
            s.PushBoolean(false);
            s.PushString(text);
            return 2;
        }
    }

    private object? Argument(LuaState s, int i, ArgKind kind, string function)
    {
        var type = s.Type(i);
        string Bad(string expected) =>
            $"bad argument #{i} to '{function}' ({expected} expected, got {(type == LuaType.None ? "no value" : s.TypeName(type))})";
        switch (kind)
        {
            case ArgKind.Text:
                if (type is LuaType.Nil or LuaType.None) return null;
                if (type == LuaType.Number) return NumberText(s, i);
                if (type != LuaType.String) throw new ArgumentException(Bad("string"));
                return HostString(s, i, function, $"argument #{i}");
            case ArgKind.Flag:
                if (type is LuaType.Nil or LuaType.None) return false;
                if (type != LuaType.Boolean) throw new ArgumentException(Bad("boolean"));
                return s.ToBoolean(i);
            case ArgKind.Int32 or ArgKind.Int64:
            {
                if (type == LuaType.Number && !s.IsInteger(i) && s.ToIntegerX(i) == null)
                    throw new ArgumentException($"bad argument #{i} to '{function}' (number has no integer representation)");
                if (s.ToIntegerX(i) is not { } n || type != LuaType.Number && type != LuaType.String)
                    throw new ArgumentException(Bad("integer"));
                if (kind == ArgKind.Int64) return n;
                if (n is < int.MinValue or > int.MaxValue) throw new ArgumentException($"bad argument #{i} to '{function}' (number out of range)");
                return (int)n;
            }
            case ArgKind.Single or ArgKind.Double:
            {
                if (s.ToNumberX(i) is not { } d || type != LuaType.Number && type != LuaType.String)
                    throw new ArgumentException(Bad("number"));
                return kind == ArgKind.Single ? (object)(float)d : d;
            }
            case ArgKind.Texts:
                if (type is LuaType.Nil or LuaType.None) return null;
                if (type != LuaType.Table) throw new ArgumentException(Bad("table"));
                return ToStringArray((object?[])FromLua(s, i, 0, function)!);
            case ArgKind.Values:
                if (type is LuaType.Nil or LuaType.None) return null;
                if (type != LuaType.Table) throw new ArgumentException(Bad("table"));
                return FromLua(s, i, 0, function);
            default:
                if (type is LuaType.Function or LuaType.UserData or LuaType.LightUserData or LuaType.Thread)
                    throw new ArgumentException(Bad("nil, boolean, number, string or table"));
                return FromLua(s, i, 0, function);
        }
    }

    private string HostString(LuaState s, int i, string function, string what)
    {
        int length = s.RawLen(i);
        if (length > _limits.HostText)
            throw new ArgumentException($"{what} to '{function}' is a string of {length} bytes, over the {_limits.HostText}-byte limit");
        return s.ToString(i, false);
    }

    // ---- running ----

    /// <summary>
    /// Runs <paramref name="code"/> as the chunk <paramref name="chunkName"/> to its end and returns the
    /// chunk's return values. A Lua error or a spent budget throws <see cref="ScriptException"/>; an exception
    /// thrown by a host function and not caught by the script reaches the caller as itself. Calls may nest (a host
    /// function may run another chunk).
    /// </summary>
    public object?[] Run(string code, string chunkName = DefaultChunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        if (code.Length > 0 && code[0] == '\x1b')
            throw new ScriptException($"{chunkName}: binary chunks are not accepted", chunkName, 0, "binary chunks are not accepted");
        // their closing runs where no budget reaches it after a budget error
        if (_toBeClosed.IsMatch(code))
            throw new ScriptException($"{chunkName}: to-be-closed variables are not allowed", chunkName, 0, "to-be-closed variables are not allowed");
        var s = _current ?? _state;
        int top = s.GetTop();
        if (!s.CheckStack(4)) throw StackOverflow();
        PushCompiled(s, code, chunkName);
        return Invoke(s, top, 0, chunkName);
    }

    private const int MaxCompiledChunks = 256;
    private readonly Dictionary<(string code, string name), int> _compiled = new();

    // pushes the chunk's compiled function, loaded once per text and name (a syntax error throws and caches nothing)
    private void PushCompiled(LuaState s, string code, string chunkName)
    {
        if (_compiled.TryGetValue((code, chunkName), out int reference))
        {
            s.RawGetInteger(LuaRegistry.Index, reference);
            return;
        }
        var status = s.LoadString(code, chunkName);
        if (status != LuaStatus.OK)
        {
            var error = ErrorValue(s, status, chunkName);
            s.Pop(1);
            throw Translate(error, chunkName);
        }
        if (_compiled.Count >= MaxCompiledChunks)
        {
            foreach (var old in _compiled.Values) s.Unref(LuaRegistry.Index, old);
            _compiled.Clear();
        }
        s.PushCopy(-1);
        _compiled[(code, chunkName)] = s.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> (a dotted path reads through tables) with plain values
    /// <paramref name="args"/>; errors as in <see cref="Run"/>. The global is looked up on each call, so a script that
    /// replaces or removes it is followed.
    /// </summary>
    public object?[] Call(string name, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfDisposed();
        var s = _current ?? _state;
        int top = s.GetTop();
        if (!s.CheckStack(args.Length + 6)) throw StackOverflow();
        if (!(name.Contains('.') ? PushPath(s, name) : PushGlobal(s, name)) || s.Type(-1) != LuaType.Function)
        {
            s.SetTop(top);
            throw NoFunction(name);
        }
        try
        {
            foreach (var arg in args) Push(s, arg, 0);
        }
        catch
        {
            s.SetTop(top);
            throw;
        }
        return Invoke(s, top, args.Length, name);
    }

    // the globals table has no metatable (the sandbox keeps it so), so this lookup runs no script code
    private static bool PushGlobal(LuaState s, string name)
    {
        s.GetGlobal(name);
        return true;
    }

    // calls the function below the arguments on the stack in protected mode under the run's budget
    private object?[] Invoke(LuaState s, int top, int argCount, string entry)
    {
        bool outermost = _depth == 0;
        var outerEntry = _entry;
        if (outermost)
        {
            if (_limitHit != null) RestartStoppedThreads();
            _steps = 0;
            _luaTicks = 0;
            _limitHit = null;
            _hostError = null;
            _entry = entry;
        }
        bool limited = _memory.Limited;
        _memory.Limited = true;
        _depth++;
        ResumeClock();
        LuaStatus status;
        try
        {
            status = s.PCall(argCount, -1, 0);
        }
        finally
        {
            PauseClock();
            _memory.Limited = limited;
            if (--_depth == 0) _entry = outerEntry;
        }
        if (_disposed)
        {
            if (_depth == 0) Close();
            throw new ObjectDisposedException(nameof(LuaEnvironment), "the environment was disposed while the script ran");
        }
        if (status != LuaStatus.OK)
        {
            var error = ErrorValue(s, status, entry);
            s.SetTop(top);
            if (status == LuaStatus.ErrMem) throw new ScriptException(error, entry, 0, error);
            throw Translate(error, entry);
        }
        if (_limitHit != null && _depth == 0)
        {
            s.SetTop(top);
            throw Translate(_limitHit, entry); // a coroutine hit the limit and the script caught its error
        }
        int count = s.GetTop() - top;
        try
        {
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = FromLua(s, top + 1 + i, 0);
            return results;
        }
        finally { s.SetTop(top); }
    }

    // the error on top of the stack as text, with what the budgets and the memory limit add
    private string ErrorValue(LuaState s, LuaStatus status, string entry)
    {
        if (status == LuaStatus.ErrMem)
            return $"'{entry}' ran out of memory (scripts may hold {_limits.Memory / (1 << 20)} MB)";
        return s.Type(-1) switch
        {
            LuaType.String => s.ToString(-1, false),
            LuaType.Number => NumberText(s, -1),
            LuaType.Nil => "nil",
            var t => $"({s.TypeName(t)} error value)",
        };
    }

    private ScriptException Translate(string text, string entry)
    {
        if (_hostError is { } host && host.text == text)
        {
            _hostError = null;
            ExceptionDispatchInfo.Capture(host.error).Throw();
        }
        if (_limitHit != null) return new ScriptException(_limitHit, entry, 0, _limitHit);
        var m = _position.Match(text);
        return m.Success
            ? new ScriptException(text, m.Groups["chunk"].Value,
                int.Parse(m.Groups["line"].Value, CultureInfo.InvariantCulture), m.Groups["msg"].Value)
            : new ScriptException(text, null, 0, text);
    }

    // ---- budget ----

    // a millisecond clock: cheap enough to read on every run and every host call
    private void ResumeClock() => _clockStart = Environment.TickCount64;

    private void PauseClock() => _luaTicks += Environment.TickCount64 - _clockStart;

    private void OnHook(IntPtr l, IntPtr ar)
    {
        var s = LuaState.FromIntPtr(l);
        int every = s.HookCount;
        if (_limitHit == null)
        {
            _steps += every;
            long milliseconds = _luaTicks + Environment.TickCount64 - _clockStart;
            if (_steps > _limits.Instructions)
                _limitHit = $"'{_entry}' went over its budget of {_limits.Instructions} instructions";
            else if (milliseconds > _limits.Time.TotalMilliseconds)
                _limitHit = $"'{_entry}' went over its budget of {_limits.Time.TotalSeconds:0.###} s";
            else
            {
                if (every != HookInterval) Native.lua_sethook(l, _hookPointer, (int)LuaHookMask.Count, HookInterval);
                return;
            }
        }
        // From here every instruction of this thread raises an error, so no pcall in the script keeps it going. The
        // error is raised by the interpreter's own error function called as the hook, never from this managed frame.
        bool limited = _memory.Limited;
        _memory.Limited = false;
        s.PushThread();
        _stoppedThreads.Add(s.Ref(LuaRegistry.Index));
        _memory.Limited = limited;
        Native.lua_sethook(l, Native.RaiseError, (int)LuaHookMask.Count, 1);
        // the thread that resumed a stopped coroutine stops too
        if (l != _state.Handle) Native.lua_sethook(_state.Handle, Native.RaiseError, (int)LuaHookMask.Count, 1);
    }

    // threads stopped by a spent budget get the counting hook back for the next run
    private void RestartStoppedThreads()
    {
        var s = _state;
        Native.lua_sethook(s.Handle, _hookPointer, (int)LuaHookMask.Count, HookInterval);
        foreach (int reference in _stoppedThreads)
        {
            s.RawGetInteger(LuaRegistry.Index, reference);
            var thread = s.ToThread(-1);
            if (thread != null) Native.lua_sethook(thread.Handle, _hookPointer, (int)LuaHookMask.Count, HookInterval);
            s.Pop(1);
            s.Unref(LuaRegistry.Index, reference);
        }
        _stoppedThreads.Clear();
    }

    private static class Native
    {
        private const string Library = "lua54";

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_sethook(IntPtr state, IntPtr hook, int mask, int count);

        // luaL_error(L, fmt) called as a hook gets the hook record as its format: the record starts with the event
        // code (a count event, 3) and zero bytes, so it raises a fixed short message with the script's position
        public static readonly IntPtr RaiseError =
            NativeLibrary.GetExport(NativeLibrary.Load(Library, typeof(LuaState).Assembly, null), "luaL_error");
    }

    // ---- values ----

    private static void CheckPlain(object? value, int depth, string function)
    {
        switch (value)
        {
            case null or bool or string or long or int or short or byte or sbyte or ushort or uint or double or float: return;
            case System.Collections.IEnumerable items when depth < MaxDepth:
                foreach (var item in items) CheckPlain(item, depth + 1, function);
                return;
            default:
                throw new InvalidOperationException($"'{function}' returned a {value.GetType().Name}, which scripts cannot hold");
        }
    }

    // pushes a plain value; anything else is refused before it reaches the interpreter
    private static void Push(LuaState s, object? value, int depth)
    {
        if (!s.CheckStack(3)) throw StackOverflow();
        switch (value)
        {
            case null: s.PushNil(); break;
            case bool b: s.PushBoolean(b); break;
            case string t: s.PushString(t); break;
            case long n: s.PushInteger(n); break;
            case int n: s.PushInteger(n); break;
            case short n: s.PushInteger(n); break;
            case byte n: s.PushInteger(n); break;
            case sbyte n: s.PushInteger(n); break;
            case ushort n: s.PushInteger(n); break;
            case uint n: s.PushInteger(n); break;
            case double d: s.PushNumber(d); break;
            case float f: s.PushNumber(f); break;
            case System.Collections.IEnumerable items when depth < MaxDepth:
                s.NewTable();
                long i = 1;
                foreach (var item in items)
                {
                    Push(s, item, depth + 1);
                    s.RawSetInteger(-2, i++);
                }
                break;
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be handed to a script; only nil, booleans, numbers, strings and lists of them");
        }
    }

    // a value on the stack as a host value: tables as their sequence part (read raw), functions and the rest as null
    private object? FromLua(LuaState s, int index, int depth, string? function = null)
    {
        switch (s.Type(index))
        {
            case LuaType.Boolean: return s.ToBoolean(index);
            case LuaType.Number: return s.IsInteger(index) ? (object)s.ToInteger(index) : s.ToNumber(index);
            case LuaType.String: return function == null ? s.ToString(index, false) : HostString(s, index, function, "a string");
            case LuaType.Table when depth < MaxDepth && s.CheckStack(2):
            {
                int at = s.AbsIndex(index);
                var items = new List<object?>();
                for (long i = 1; ; i++)
                {
                    if (s.RawGetInteger(at, i) == LuaType.Nil)
                    {
                        s.Pop(1);
                        break;
                    }
                    items.Add(FromLua(s, -1, depth + 1, function));
                    s.Pop(1);
                }
                return items.ToArray();
            }
            default: return null;
        }
    }

    private static string NumberText(LuaState s, int i) =>
        s.IsInteger(i) ? ToText(s.ToInteger(i)) : ToText(s.ToNumber(i));

    // the position of the script code that called the running host function (through its wrapper), as Lua writes it
    private static string Where(LuaState s)
    {
        s.Where(2);
        var text = s.ToString(-1, false);
        s.Pop(1);
        return text;
    }

    private static ScriptException NoFunction(string name) =>
        new($"no global function '{name}'", null, 0, $"no global function '{name}'");

    private static ScriptException StackOverflow() => new("Lua stack overflow", null, 0, "Lua stack overflow");

    /// <summary>
    /// The sequence part of a table (keys 1..n up to the first nil) as strings: numbers in Lua's
    /// notation, booleans as "true"/"false". Null for a null table.
    /// </summary>
    public static string[]? ToStringArray(object?[]? table) => table?.Select(ToText).ToArray();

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
        object?[] => "table",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Closes the interpreter; called from a host function while a script runs, it closes once that run has ended.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_depth == 0) Close();
    }

    private void Close()
    {
        _compiled.Clear();
        _state.Close();
        _memoryHandle.Free();
        _hostFunctions.Clear();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // ---- memory ----

    private sealed class Memory
    {
        public long Used;
        public long Limit;
        public bool Limited;
    }

    private static readonly LuaAlloc _allocate = Allocate;

    private static unsafe IntPtr Allocate(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        var memory = (Memory)GCHandle.FromIntPtr(ud).Target!;
        long old = block == IntPtr.Zero ? 0 : (long)(ulong)oldSize; // for a new block the old size is a type tag
        if (newSize == UIntPtr.Zero)
        {
            if (block != IntPtr.Zero) NativeMemory.Free((void*)block);
            memory.Used -= old;
            return IntPtr.Zero;
        }
        long grow = (long)(ulong)newSize - old;
        if (grow > 0 && memory.Limited && memory.Used + grow > memory.Limit) return IntPtr.Zero;
        var moved = (IntPtr)NativeMemory.Realloc((void*)block, newSize);
        if (moved != IntPtr.Zero) memory.Used += grow;
        return moved;
    }
}
