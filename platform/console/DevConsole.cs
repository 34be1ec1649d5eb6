/*
 * Keeps a table of text commands for each device and runs them from code, from a text reader, or
 * from a drop-down panel typed into on screen. These routes meet in Execute, which splits the line
 * into tokens, converts them to the handler's parameter types, invokes it and reports problems to
 * the device log. Log lines come back through a concurrent queue that Drain empties into the
 * output list before that list is read, extended or drawn. OnPhase edits the input line and
 * history during the input phase, and the UI's overlay event calls DrawPanel. The static facade
 * forwards to the current device's console.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.platform.console;

/// <summary>A registered console command: name, description and the handler with its typed parameters.</summary>
public sealed class ConsoleCommand
{
    internal ConsoleCommand(string name, string description, Delegate handler)
    {
        Name = name;
        Description = description;
        Handler = handler;
        // The order of this list is the order in which Execute takes the arguments from the
        // command line.
        Parameters = handler.Method.GetParameters();
    }

    public string Name { get; }
    public string Description { get; }
    public Delegate Handler { get; }
    public IReadOnlyList<ParameterInfo> Parameters { get; }

    /// <summary>
    /// Optional parameters get square brackets: a command "spawn" with (string kind, int count = 1)
    /// reads "spawn &lt;kind&gt; [count]".
    /// </summary>
    public string Usage => Parameters.Count == 0 ? Name : Name + " " + string.Join(" ", Parameters.Select(p => p.HasDefaultValue ? $"[{p.Name}]" : $"<{p.Name}>"));
}

/// <summary>
/// A device's developer console: commands by name with typed arguments, opened and closed with the backquote key,
/// an input line with history, an output pane fed by the device log, "help"; also driven by command lines from code
/// or from standard input (headless runs).
/// </summary>
public sealed class ConsoleSystem : IDeviceSystem
{
    private static readonly DeviceLocal<ConsoleSystem> _local = new(d => new ConsoleSystem(d));

    public static ConsoleSystem For(Device device) => _local.Get(device);
    public static ConsoleSystem Current => For(Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread."));

    /// <summary>
    /// Keys ignore case, so registering "Help" replaces "help".
    /// </summary>
    private readonly Dictionary<string, ConsoleCommand> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _history = new();
    private readonly List<string> _output = new();
    /// <summary>
    /// The log handler just enqueues here, so a line logged on another thread does not touch the
    /// unsynchronized _output list.
    /// </summary>
    private readonly ConcurrentQueue<string> _incoming = new();
    /// <summary>
    /// Runs from 0 (oldest entry) to _history.Count, the position past the newest entry, which
    /// stands for an empty input line.
    /// </summary>
    private int _historyIndex;
    private readonly StringBuilder _input = new();

    private ConsoleSystem(Device device)
    {
        Device = device;
        device.AddSystem(this);
        device.Log.LineWritten += l => _incoming.Enqueue(l.Level == LogLevel.Info ? l.Text : $"[{l.Level}] {l.Text}");
        UISystem.For(device).OverlayDrawing += DrawPanel;
        // Registered like other commands, so help appears in its own listing and can be replaced
        // or unregistered.
        Register("help", "Lists the commands", Help);
    }

    public Device Device { get; }
    public int Order => -100;

    /// <summary>Most output lines kept.</summary>
    public int OutputLimit { get; set; } = 300;

    public bool IsOpen { get; private set; }
    public string InputLine => _input.ToString();
    public IReadOnlyList<string> History => _history;

    /// <summary>The output pane's lines, oldest first.</summary>
    public IReadOnlyList<string> Output { get { Drain(); return _output; } }

    /// <summary>
    /// The sort runs when the result is enumerated, so it covers the commands registered by then.
    /// </summary>
    public IEnumerable<ConsoleCommand> Commands => _commands.Values.OrderBy(c => c.Name, StringComparer.OrdinalIgnoreCase);

    // ---- registration ----

    public void Register(string name, string description, Action action) => RegisterDelegate(name, description, action);
    /// <summary>
    /// The single string takes the rest of the line: "say a b c" passes "a b c".
    /// </summary>
    public void Register(string name, string description, Action<string> action) => RegisterDelegate(name, description, action);
    public void Register(string name, string description, Action<string, string> action) => RegisterDelegate(name, description, action);
    /// <summary>
    /// Words beyond the third argument join the last one: "cmd a b c d" passes "a", "b" and "c d".
    /// </summary>
    public void Register(string name, string description, Action<string, string, string> action) => RegisterDelegate(name, description, action);

    /// <summary>
    /// A command whose handler takes typed parameters (string, integers, floating point, bool, enums; defaults make them optional).
    /// A command of the same name is replaced.
    /// </summary>
    public void RegisterDelegate(string name, string description, Delegate handler)
    {
        // Execute looks up the first token, and an unquoted token ends at white space, so a name
        // containing any could not be typed plainly.
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace)) throw new ArgumentException("A command name is one word.", nameof(name));
        ArgumentNullException.ThrowIfNull(handler);
        // Checked here so that an unsupported parameter type fails at registration instead of when
        // someone types the command.
        foreach (var p in handler.Method.GetParameters())
            if (!CanConvert(p.ParameterType)) throw new ArgumentException($"Parameter '{p.Name}' of command '{name}' has a type the console cannot parse: {p.ParameterType.Name}.");
        _commands[name] = new ConsoleCommand(name, description ?? "", handler);
    }

    public bool Unregister(string name) => _commands.Remove(name);

    public bool HasCommand(string name) => _commands.ContainsKey(name);

    /// <summary>
    /// Must stay in step with TryConvert: a type accepted here without a branch there would
    /// register, but then have its arguments refused.
    /// </summary>
    private static bool CanConvert(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short)
            || t == typeof(byte) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);
    }

    private void Help()
    {
        foreach (var c in Commands) Write($"{c.Usage} - {c.Description}");
    }

    /// <summary>Adds a line to the output pane (not to the log).</summary>
    public void Write(string line)
    {
        // Moves waiting log lines over first, so they stand above the new line in order of
        // arrival.
        Drain();
        AddOutput(line);
    }

    private void AddOutput(string line)
    {
        // One entry per row, because DrawPanel gives each entry the height of a single line.
        foreach (var part in line.Split('\n'))
        {
            _output.Add(part);
            // Drops the oldest rows after each addition, so even a long multi-line text leaves no
            // more than OutputLimit entries.
            if (_output.Count > OutputLimit) _output.RemoveRange(0, _output.Count - OutputLimit);
        }
    }

    private void Drain()
    {
        while (_incoming.TryDequeue(out var l)) AddOutput(l);
    }

    // ---- execution ----

    /// <summary>
    /// Runs one command line: the first word names the command, the rest are its arguments (double quotes group words;
    /// extra words go to a last string parameter). Problems are reported to the log; false when nothing ran successfully.
    /// </summary>
    public bool Execute(string line)
    {
        if (line == null) return false;
        line = line.Trim();
        if (line.Length == 0) return false;
        // Echoed before parsing, so the command's output and any warning appear below the line
        // that caused them.
        Write("> " + line);
        // The trimmed line is not empty, so there is at least one token and tokens[0] exists.
        var tokens = Tokenize(line);
        var name = tokens[0].text;
        if (!_commands.TryGetValue(name, out var cmd))
        {
            Device.Log.Warning($"Unknown command '{name}'. Type help for the list.");
            return false;
        }
        var ps = cmd.Parameters;
        var args = new object?[ps.Count];
        int given = tokens.Count - 1;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (i >= given)
            {
                // Missing trailing arguments take their declared defaults; the first missing one
                // without a default ends the attempt with the usage text.
                if (p.HasDefaultValue) { args[i] = p.DefaultValue; continue; }
                Device.Log.Warning($"Usage: {cmd.Usage}");
                return false;
            }
            string raw = tokens[i + 1].text;
            bool last = i == ps.Count - 1;
            // Surplus words are cut from the original line rather than joined from tokens, so
            // spacing and quotes survive: for one string parameter, say "a b" c passes "a b" c
            // with its quotes, while say "a b" alone passes a b without them.
            if (last && given > ps.Count && p.ParameterType == typeof(string))
                raw = line[tokens[i + 1].start..].Trim();
            if (!TryConvert(raw, p.ParameterType, out args[i]))
            {
                Device.Log.Warning($"Argument '{p.Name}' of '{cmd.Name}' must be {Describe(p.ParameterType)}, not '{raw}'.");
                return false;
            }
        }
        // Extra words are acceptable just when a final string parameter has absorbed them. This
        // comes after the loop, so a badly typed argument is reported before a surplus one.
        if (given > ps.Count && (ps.Count == 0 || ps[^1].ParameterType != typeof(string)))
        {
            Device.Log.Warning($"Too many arguments. Usage: {cmd.Usage}");
            return false;
        }
        try
        {
            // The handler's return value is ignored; true means that it finished without throwing.
            cmd.Handler.DynamicInvoke(args);
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // DynamicInvoke wraps what the handler throws, so the inner exception is the one worth
            // logging. Catching it keeps a failing command from breaking the frame or the caller.
            Device.Log.Error($"Command '{cmd.Name}' failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
            return false;
        }
    }

    /// <summary>
    /// Words the expected type for the warning in Execute. Strings need no case, since converting
    /// to string cannot fail; the last return covers int, long, short and byte.
    /// </summary>
    private static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return "true or false";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        return "a whole number";
    }

    private static bool TryConvert(string raw, Type type, out object? value)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // Invariant culture makes "1.5" mean the same whatever the machine's regional settings.
        var ci = CultureInfo.InvariantCulture;
        value = null;
        if (t == typeof(string)) { value = raw; return true; }
        if (t == typeof(bool))
        {
            // These short forms match in lower case, whereas bool.TryParse below ignores case:
            // "TRUE" is accepted, "ON" is not.
            if (raw is "1" or "on" or "yes") { value = true; return true; }
            if (raw is "0" or "off" or "no") { value = false; return true; }
            if (bool.TryParse(raw, out var b)) { value = b; return true; }
            return false;
        }
        // Enum.TryParse also accepts numbers, even ones that match no member, so IsDefined rejects
        // values the enum does not declare.
        if (t.IsEnum) { if (Enum.TryParse(t, raw, true, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; } return false; }
        if (t == typeof(int)) { if (int.TryParse(raw, NumberStyles.Integer, ci, out var v)) { value = v; return true; } return false; }
        if (t == typeof(long)) { if (long.TryParse(raw, NumberStyles.Integer, ci, out var v)) { value = v; return true; } return false; }
        if (t == typeof(short)) { if (short.TryParse(raw, NumberStyles.Integer, ci, out var v)) { value = v; return true; } return false; }
        // Out-of-range numbers fail instead of wrapping: "300" is refused for a byte.
        if (t == typeof(byte)) { if (byte.TryParse(raw, NumberStyles.Integer, ci, out var v)) { value = v; return true; } return false; }
        if (t == typeof(float)) { if (float.TryParse(raw, NumberStyles.Float, ci, out var v)) { value = v; return true; } return false; }
        if (t == typeof(double)) { if (double.TryParse(raw, NumberStyles.Float, ci, out var v)) { value = v; return true; } return false; }
        // NumberStyles.Number allows thousands separators but no exponent, the reverse of Float
        // above: a decimal takes "1,000" and refuses "1e3".
        if (t == typeof(decimal)) { if (decimal.TryParse(raw, NumberStyles.Number, ci, out var v)) { value = v; return true; } return false; }
        return false;
    }

    /// <summary>
    /// Returns each token's text without its quotes, and the index where it starts, opening quote
    /// included, which Execute needs to recover the rest of the line. For say "a b" c the result is
    /// (say, 0), (a b, 4), (c, 10).
    /// </summary>
    private static List<(string text, int start)> Tokenize(string line)
    {
        var list = new List<(string, int)>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            int start = i;
            var sb = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                while (i < line.Length && line[i] != '"')
                {
                    // A backslash is dropped just before a quote, which then becomes part of the
                    // text; other backslashes stay.
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] == '"') i++;
                    sb.Append(line[i++]);
                }
                // Steps over the closing quote. If it is missing, the token runs to the end of the
                // line and the index passes the end, which the loop conditions allow. An empty
                // pair of quotes still counts as an argument.
                i++;
            }
            else
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            list.Add((sb.ToString(), start));
        }
        return list;
    }

    // ---- standard input ----

    /// <summary>
    /// Reads command lines from <paramref name="reader"/> (standard input when null) on a background thread and runs each
    /// on the main thread, until the input ends or the device stops.
    /// </summary>
    public Task StartStandardInput(TextReader? reader = null)
    {
        reader ??= Console.In;
        // ReadLine blocks, so LongRunning asks for a thread outside the pool's normal workers. The
        // exit check therefore takes effect between lines.
        return Task.Factory.StartNew(() =>
        {
            while (!Device.Exited.IsCompleted)
            {
                // Declared inside the loop so that each posted lambda captures its own line; a
                // shared variable could be overwritten by the next read before Execute runs.
                string? line;
                try { line = reader.ReadLine(); }
                catch (Exception) { break; }
                if (line == null) break;
                // Posted rather than called, because the command table and output list have no
                // locks and handlers expect the main thread.
                try { Device.Post(() => Execute(line)); }
                catch (ObjectDisposedException) { break; }
            }
        }, TaskCreationOptions.LongRunning);
    }

    // ---- the on-screen console ----

    public void Open()
    {
        IsOpen = true;
        UISystem.For(Device).KeyboardSuspended = true;
        // Starts past the newest entry, so the first Up arrow recalls the last command.
        _historyIndex = _history.Count;
    }

    /// <summary>
    /// Gives the keyboard back at once, for callers in code; closing by key goes through
    /// CloseByKey, which waits for the next input phase.
    /// </summary>
    public void Close()
    {
        IsOpen = false;
        UISystem.For(Device).KeyboardSuspended = false;
    }

    public void Toggle() { if (IsOpen) Close(); else Open(); }

    private bool _resumeKeyboard;

    // the key that closes the console (and the character it types) reaches nothing behind it: the keyboard comes back next frame
    private void CloseByKey()
    {
        IsOpen = false;
        _resumeKeyboard = true;
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        // Runs even while the console is closed, so log lines do not pile up in the queue.
        if (!_incoming.IsEmpty) Drain();
        var k = Device.Input;
        // The console may have been reopened since it was closed by key; the keyboard must then
        // stay suspended.
        if (_resumeKeyboard) { _resumeKeyboard = false; if (!IsOpen) UISystem.For(Device).KeyboardSuspended = false; }
        // Returns at once, so text typed in the same frame as the toggle does not reach the input
        // line.
        if (k.KeyDown(KeyCode.BackQuote)) { if (IsOpen) CloseByKey(); else Open(); return; }
        if (!IsOpen) return;
        // Keeps printable characters, leaving out the toggle key's own. Text is added before
        // Backspace and Return are handled, so characters arriving in the same frame as Return are
        // part of the command.
        foreach (char c in k.TypedText)
            if (c >= ' ' && c != '`' && c != '\u007f') _input.Append(c);
        if (k.KeyDown(KeyCode.Backspace) && _input.Length > 0) _input.Length--;
        if (k.KeyDown(KeyCode.Escape)) { CloseByKey(); return; }
        if (k.KeyDown(KeyCode.UpArrow) && _history.Count > 0)
        {
            // Stops at the oldest entry. With three entries, the index goes 3, 2, 1, 0 and stays
            // there.
            _historyIndex = Math.Max(0, _historyIndex - 1);
            _input.Clear().Append(_history[_historyIndex]);
        }
        if (k.KeyDown(KeyCode.DownArrow) && _history.Count > 0)
        {
            // Going past the newest entry lands on _history.Count and leaves the line empty.
            _historyIndex = Math.Min(_history.Count, _historyIndex + 1);
            _input.Clear();
            if (_historyIndex < _history.Count) _input.Append(_history[_historyIndex]);
        }
        if (k.KeyDown(KeyCode.Return) || k.KeyDown(KeyCode.KeypadEnter))
        {
            var line = _input.ToString();
            _input.Clear();
            if (line.Trim().Length > 0)
            {
                // Repeating the previous command adds no second entry, so one Up arrow still
                // reaches a different command after the repeats.
                if (_history.Count == 0 || _history[^1] != line) _history.Add(line);
                _historyIndex = _history.Count;
                Execute(line);
            }
        }
    }

    /// <summary>
    /// Created by DrawPanel on its first drawing, before it calls InputShown, which relies on it
    /// being set.
    /// </summary>
    private OverlayStyle? _lineStyle;

    // the input line as drawn: a line wider than the console shows its end, where the caret is
    private string InputShown(float room)
    {
        var fonts = UISystem.For(Device).FontService;
        float size = _lineStyle!.fontSize;
        var input = _input.ToString();
        // A start above 0 marks the cut with an ellipsis: start 3 of "abcdef" gives "> …def_".
        string Shown(int start) => start == 0 ? "> " + input + "_" : "> …" + input[start..] + "_";
        bool Fits(int start) => fonts.MeasureWidth(Shown(start), size, _lineStyle.fontStyle) <= room;
        if (Fits(0)) return Shown(0);
        // The binary search relies on the text getting no wider as its start moves right. Start 0
        // has already failed; if nothing fits, the search ends at input.Length, showing just the
        // prompt, ellipsis and caret.
        int lo = 1, hi = input.Length;   // the first start that fits
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid)) hi = mid; else lo = mid + 1;
        }
        // Moves past the second half of a surrogate pair, so the cut does not leave half a
        // character.
        if (lo < input.Length && char.IsLowSurrogate(input[lo])) lo++;
        return Shown(lo);
    }

    private void DrawPanel()
    {
        if (!IsOpen) return;
        // Picks up lines logged since the input phase, so they show in this frame.
        Drain();
        var pass = UISystem.For(Device).OverlayPass;
        _lineStyle ??= new OverlayStyle { textColor = new Color(0.85f, 0.95f, 0.85f, 1), fontSize = 14, wrap = false };
        float w = pass.screenWidth, h = MathF.Round(pass.screenHeight * 0.45f);
        pass.FillRect(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.8f));
        float lineH = Device.Input != null ? UISystem.For(Device).FontService.LineHeight(_lineStyle.fontSize) : 17;
        // At least one row, even in a tiny window. For a screen 1000 high and lines of 20, h is
        // 450 and (450 - 20 - 12) / 20 gives 20 rows; of 300 output lines, those from index 280
        // are drawn.
        int rows = Math.Max(1, (int)((h - lineH - 12) / lineH));
        int first = Math.Max(0, _output.Count - rows);
        float y = 4;
        for (int i = first; i < _output.Count; i++, y += lineH)
            pass.Label(new Rect(6, y, w - 12, lineH), _output[i], _lineStyle);
        pass.FillRect(new Rect(0, h - lineH - 6, w, lineH + 6), new Color(0.1f, 0.1f, 0.1f, 0.95f));
        pass.Label(new Rect(6, h - lineH - 3, w - 12, lineH), InputShown(w - 12), _lineStyle);
    }
}

/// <summary>The current device's developer console.</summary>
public static class DevConsole
{
    /// <summary>
    /// Looked up on each call, so the facade follows the current device and throws
    /// InvalidOperationException when there is none.
    /// </summary>
    private static ConsoleSystem S => ConsoleSystem.Current;

    public static void Register(string name, string description, Action action) => S.Register(name, description, action);
    public static void Register(string name, string description, Action<string> action) => S.Register(name, description, action);
    public static void Register(string name, string description, Action<string, string> action) => S.Register(name, description, action);
    public static void Register(string name, string description, Action<string, string, string> action) => S.Register(name, description, action);
    /// <summary>A command with typed parameters (see <see cref="ConsoleSystem.RegisterDelegate"/>).</summary>
    public static void RegisterDelegate(string name, string description, Delegate handler) => S.RegisterDelegate(name, description, handler);
    public static bool Execute(string line) => S.Execute(line);
    public static bool IsOpen => S.IsOpen;
}

/// <summary>
/// Calling For is enough to set a console up, since its constructor adds it to the device's
/// systems, subscribes to the log and overlay, and registers help.
/// </summary>
internal static class ConsoleStartup
{
#pragma warning disable CA2255 // the platform library owns the devices it sets up
    /// <summary>Every device gets its console, so the backquote key works before any command is registered.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Device.OnEveryDevice(d => ConsoleSystem.For(d));
#pragma warning restore CA2255
}
