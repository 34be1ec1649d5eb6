/*
 * Finds faults in a story document before it is played by parsing its XML, compiling the Lua code
 * of its entries and scanning their tokens; the entries' code is compiled but not run. Check
 * drives the work: it loads the document, reads the resource list, indexes the keys, gathers the
 * globals the story assigns, then goes through the entries and finally looks for ones cut off by
 * gameOver(). Findings go into one StoryCheck, which the resource list reader also fills with
 * resource kinds, so that reader has to run first. The token helpers know neither scopes nor the
 * values of variables, so argument checks rest on literals.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using vantor.platform.scripting;
using vantor.platform.serialization;
using vantor.io;

namespace vantor.LumoAvgEngine.authoring;

/// <summary>One fault found in a story document; <see cref="Entry"/> is null for faults of the document as a whole.</summary>
public sealed record StoryProblem(int? Entry, string? Key, int Line, string Message)
{
    public override string ToString()
    {
        var where = Entry is { } n
            ? Key != null ? $"entry {n} (key \"{Key}\", line {Line})" : $"entry {n} (line {Line})"
            : Line > 0 ? $"line {Line}" : "document";
        return $"{where}: {Message}";
    }
}

/// <summary>
/// The outcome of one check. Problems is filled in the order the checks run, so faults of the
/// resource list come before those of the entries. When the story cannot be loaded it holds that
/// single problem and the counts stay 0.
/// </summary>
public sealed class StoryCheck
{
    public List<StoryProblem> Problems { get; } = new();
    /// <summary>
    /// Counts the nodes directly under the root, comments and loose text included, because those
    /// take up an entry index as well.
    /// </summary>
    public int Entries { get; internal set; }
    /// <summary>
    /// Distinct keys: an entry that repeats an earlier key is reported but not counted again.
    /// </summary>
    public int Keys { get; internal set; }
    /// <summary>The resource list the names were checked against; null when none was found.</summary>
    public string? ResourceList { get; internal set; }
    /// <summary>"image" or "audio" per resource name, from the file's extension.</summary>
    public Dictionary<string, string>? ResourceKinds { get; internal set; }
}

/// <summary>
/// Reads a story document without running it: the document's shape, every entry's compilation, jumps to keys that no
/// entry carries, resource names the resource list lacks, speakers it does not register, and calls of globals that are
/// not commands.
/// </summary>
public static class StoryChecker
{
    /// <summary>
    /// Commands whose first argument is a resource name. KindFor treats whichever of them is not
    /// playMusic as wanting an image, so a new audio command has to be added there too.
    /// </summary>
    private static readonly string[] ResourceCommands = ["changeBg", "showChar", "showPic", "playMusic"];

    // what the script environment offers besides the host's commands
    private static readonly HashSet<string> LuaGlobals = new(StringComparer.Ordinal)
    {
        "assert", "collectgarbage", "error", "getmetatable", "ipairs", "load", "next", "pairs", "pcall", "print",
        "rawequal", "rawget", "rawlen", "rawset", "require", "select", "setmetatable", "tonumber", "tostring", "type",
        "xpcall", "_G", "_VERSION", "coroutine", "math", "os", "package", "string", "table", "utf8",
        "lastSelect", "lastSelectString",
    };

    /// <summary>
    /// Matches the position Lua puts before a syntax error. The name "chunk" is the one Compile
    /// hands to load, so the two must change together; on a mismatch the raw message is reported
    /// instead. Singleline lets msg run over line breaks.
    /// </summary>
    private static readonly Regex LuaPosition = new(@"^\[string ""chunk""\]:(?<line>\d+): (?<msg>.*)$", RegexOptions.Singleline);

    /// <summary>Finds the resource list for a story file: "resource.json" in the file's folder or the nearest folder above.</summary>
    public static string? FindResourceList(string storyFile)
    {
        // The full path is taken first so that a relative file name still has parent folders to
        // climb. Parent is null at the root, which ends the search.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(storyFile))!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resource.json");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Checks the file against the given command names, or those of GameManager when none are
    /// given. Faults are returned in the result, not thrown: a StoryLoadException becomes one
    /// problem and ends the check, since nothing after it can work without a document.
    /// </summary>
    public static StoryCheck Check(string storyFile, IReadOnlyCollection<string>? commands = null)
    {
        commands ??= GameManager.CommandNames;
        var result = new StoryCheck();
        string text;
        try
        {
            text = StoryText.Read(storyFile);
            StoryText.Load(storyFile); // what the player reads, read the same way
        }
        catch (StoryLoadException e)
        {
            result.Problems.Add(new StoryProblem(null, null, e.Line, e.Problem));
            return result;
        }
        // Parsed a second time because XmlDocument does not keep line numbers. Whitespace between
        // elements is dropped here, so indentation does not count as entries.
        var doc = XDocument.Parse(text, LoadOptions.SetLineInfo);
        var data = doc.Root!;

        // Has to come before ResourceKinds is read on the next line, as this call sets it. A null
        // set means "not known" and switches the matching check off, while an empty set would make
        // every literal name a fault.
        var (resources, speakers) = ReadResourceList(storyFile, result);
        var resourceKinds = result.ResourceKinds;
        var entries = data.Nodes().ToList();
        result.Entries = entries.Count;

        // Maps each key to the index of the first entry that carries it. With key "a" on entries 1
        // and 4, the map keeps 1 and entry 4 is reported.
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not XElement e || e.Attribute("key")?.Value is not { } key) continue;
            if (keys.TryGetValue(key, out int earlier))
                result.Problems.Add(new StoryProblem(i, key, LineOf(e), $"key \"{key}\" is already on entry {earlier}; jumps by key never reach this one"));
            else keys[key] = i;
        }
        result.Keys = keys.Count;

        // A node that is not an element gets an empty chunk, so entries, chunks and tokens stay
        // aligned by index. Value joins the text and CDATA inside the element and leaves out XML
        // comments.
        var chunks = entries.Select(n => n is XElement e ? e.Value : "").ToArray();
        var tokens = chunks.Select(LuaTokens.Read).ToArray();
        // Gathered from the whole story before any entry is judged, because entries share their
        // globals and jumps can run them out of document order. A global read in entry 2 is
        // therefore accepted when only entry 5 sets it.
        var assigned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in tokens) CollectAssigned(t, assigned);

        // One environment serves all the compilations; it only needs load, so the host commands
        // are not registered in it.
        using var lua = new LuaEnvironment();
        for (int i = 0; i < entries.Count; i++)
        {
            var node = entries[i];
            int line = LineOf(node);
            string? key = (node as XElement)?.Attribute("key")?.Value;
            void Report(string message) => result.Problems.Add(new StoryProblem(i, key, line, message));

            if (node is not XElement)
            {
                Report($"{Describe(node)} stands between the entries; it counts as an entry and runs as code");
                continue;
            }
            // An entry that does not compile gets this one report. Its tokens are not examined
            // further, since findings from broken code would mostly be noise.
            if (Compile(lua, chunks[i]) is { } error)
            {
                Report(error);
                continue;
            }
            var locals = Locals(tokens[i]);
            foreach (var (name, chunkLine) in GlobalReads(tokens[i], locals))
                if (!assigned.Contains(name) && !commands.Contains(name) && !LuaGlobals.Contains(name))
                    Report($"chunk line {chunkLine}: reads the global '{name}', which nothing sets (always nil)");
            // The tests run from general to specific: is the name known at all, do count and kinds
            // of the arguments fit, and only then does the literal first argument name something
            // that exists.
            foreach (var (name, arg, chunkLine, args) in Calls(tokens[i]))
            {
                var at = $"chunk line {chunkLine}";
                if (!commands.Contains(name) && !LuaGlobals.Contains(name) && !assigned.Contains(name) && !locals.Contains(name))
                {
                    Report($"{at}: calls '{name}', which is not a command");
                    continue;
                }
                // A local that shares a command's name hides the command, so the command's
                // signature does not apply to it. Lua's own functions and functions the story
                // defines stop here too.
                if (locals.Contains(name) || !commands.Contains(name)) continue;
                if (ArgumentProblem(name, args) is { } wrong) Report($"{at}: {wrong}");
                if (arg is not { } a) continue;
                // A name the list holds under the wrong kind is reported here: playMusic("forest")
                // with forest.png listed gives "is an image, not music". Names without a recorded
                // kind pass through to the checks below.
                if (a.Kind == TokenKind.String && resourceKinds != null && ResourceCommands.Contains(name)
                    && resourceKinds.TryGetValue(a.Text, out var kind) && kind != KindFor(name))
                {
                    Report($"{at}: {name}(\"{a.Text}\"): \"{a.Text}\" is {(kind == "audio" ? "music" : "an image")}, not {(KindFor(name) == "audio" ? "music" : "an image")}");
                    continue;
                }
                // The key lookup needs a literal string; a key built at run time has no literal
                // argument and was skipped above. The literal 0 is accepted because restarting at
                // entry 0 is what it asks for.
                if (name == "runScript" && a.Kind == TokenKind.String && !keys.ContainsKey(a.Text))
                    Report($"{at}: runScript(\"{a.Text}\"): no entry has the key \"{a.Text}\" (the story would restart at entry 0)");
                else if (name == "runScript" && a.Kind == TokenKind.Number && a.Text != "0")
                    Report($"{at}: runScript({a.Text}): a number from a script restarts the story at entry 0; jump by key");
                else if (resources != null && a.Kind == TokenKind.String && ResourceCommands.Contains(name) && !resources.Contains(a.Text))
                    Report($"{at}: {name}(\"{a.Text}\"): the resource list names no resource \"{a.Text}\"");
                else if (speakers != null && a.Kind == TokenKind.String && name == "talk" && !speakers.Contains(a.Text))
                    Report($"{at}: talk(\"{a.Text}\", ...): the resource list's speakers have no id \"{a.Text}\"");
            }
        }
        // Runs after the loop, so its problems follow all the per-entry ones whatever their entry
        // number.
        Unreachable(entries, chunks, keys, tokens, result);
        return result;
    }

    // entries after a gameOver() that no jump reaches
    private static void Unreachable(List<XNode> entries, string[] chunks, Dictionary<string, int> keys, List<LuaToken>[] tokens, StoryCheck result)
    {
        // Indexes of the entries that some runScript("key") names, collected from the whole story,
        // so a jump from a later entry backwards counts as well.
        var targets = new HashSet<int>();
        foreach (var t in tokens)
            foreach (var (name, arg, _, _) in Calls(t))
                if (name == "runScript" && arg is { Kind: TokenKind.String } a && keys.TryGetValue(a.Text, out int n)) targets.Add(n);
        // Set by an entry that calls gameOver and has no "if", cleared by the next jump target.
        // With gameOver() in entry 2 and a jump to entry 4, entry 3 is reported, while 4 and 5 are
        // not. The target test must come first in the loop, or the target itself would be
        // reported.
        bool dead = false;
        for (int i = 0; i < entries.Count; i++)
        {
            if (targets.Contains(i)) dead = false;
            if (dead)
            {
                result.Problems.Add(new StoryProblem(i, (entries[i] as XElement)?.Attribute("key")?.Value, LineOf(entries[i]),
                    "comes after a gameOver() and no runScript reaches it; it never runs"));
                continue;
            }
            // an entry that ends the story unconditionally: gameOver() outside any if
            if (tokens[i].Any(x => x.Kind == TokenKind.Name && x.Text == "gameOver") && !tokens[i].Any(x => x.Text == "if")) dead = true;
        }
    }

    /// <summary>
    /// The two words are the same ones ReadList stores in ResourceKinds; the comparison in Check
    /// depends on that.
    /// </summary>
    private static string KindFor(string command) => command == "playMusic" ? "audio" : "image";

    // count and kind of a command's arguments, as the host takes them
    private static readonly Dictionary<string, (int min, int max, string kinds)> Signatures = new(StringComparer.Ordinal)
    {
        ["talk"] = (2, 3, "ssb"), ["changeBg"] = (1, 1, "s"), ["showChar"] = (1, 1, "s"), ["showPic"] = (1, 1, "s"),
        ["playMusic"] = (1, 1, "s"), ["fadeOut"] = (1, 1, "n"), ["fadeIn"] = (1, 1, "n"), ["wait"] = (1, 1, "n"),
        ["getValue"] = (1, 1, "s"), ["setValue"] = (2, 2, "s?"), ["runScript"] = (1, 1, "?"), ["showOptions"] = (1, 1, "t"),
        ["setOptions"] = (0, 1, "t"), ["hideChar"] = (0, 0, ""), ["hideTalk"] = (0, 0, ""), ["hidePic"] = (0, 0, ""),
        ["gameOver"] = (0, 0, ""), ["enableOptions"] = (0, 0, ""), ["disableOptions"] = (0, 0, ""), ["startShake"] = (0, 1, "?"),
    };

    /// <summary>
    /// Returns the first mismatch, or null when there is none or it cannot be told. In a
    /// signature's kinds, s is a string, n a number, b a boolean, t a table and ? anything, with
    /// one letter per argument up to max.
    /// </summary>
    private static string? ArgumentProblem(string name, List<List<LuaToken>>? args)
    {
        // args is null for the name {...} form and for a call that is not closed. A command
        // without a signature is not checked either, so a new command needs a row in Signatures to
        // get this check.
        if (args == null || !Signatures.TryGetValue(name, out var sig)) return null;
        if (args.Count < sig.min || args.Count > sig.max)
        {
            var wanted = sig.min == sig.max ? $"{sig.min}" : $"{sig.min} to {sig.max}";
            return $"{name} takes {wanted} argument(s), given {args.Count}";
        }
        // The count test above keeps k below max, so indexing sig.kinds is in range as long as
        // each row has max letters.
        for (int k = 0; k < args.Count; k++)
        {
            if (args[k].Count != 1) continue; // an expression: its kind is known only when it runs
            var t = args[k][0];
            char want = sig.kinds[k];
            // A variable gives null and is let through, since its value is known only at run time.
            // A table constructor is more than one token and was skipped above, so "t" does not
            // occur here.
            string? got = t.Kind switch
            {
                TokenKind.String => "s",
                TokenKind.Number => "n",
                _ => t.Text is "true" or "false" ? "b" : t.Text == "nil" ? "nil" : null,
            };
            if (got == null || want == '?') continue;
            // nil is refused only for strings and numbers, so setOptions(nil) passes. Other
            // literals must match exactly: fadeIn("2") gives s against n and reads "argument 1
            // should be a number, not a string".
            if (got == "nil" ? want is 's' or 'n' : got[0] != want)
                return $"{name}: argument {k + 1} should be {KindName(want)}, not {(got == "nil" ? "nil" : KindName(got[0]))}";
        }
        return null;
    }

    private static string KindName(char k) => k switch { 's' => "a string", 'n' => "a number", 'b' => "true or false", 't' => "a table", _ => "nil" };

    /// <summary>
    /// Finding no list is itself a problem, but the check goes on: both sets come back null, and
    /// resource names and speakers are then left unchecked.
    /// </summary>
    private static (HashSet<string>? names, HashSet<string>? speakers) ReadResourceList(string storyFile, StoryCheck result)
    {
        var path = FindResourceList(storyFile);
        if (path == null)
        {
            result.Problems.Add(new StoryProblem(null, null, 0, "no resource.json in the story's folder or a folder above it; resource names are not checked"));
            return (null, null);
        }
        result.ResourceList = path;
        return ReadList(path, result);
    }

    /// <summary>What is wrong with a resource list: JSON that does not parse, listed files that are missing.</summary>
    public static List<string> ResourceListProblems(string path)
    {
        var result = new StoryCheck();
        if (!File.Exists(path)) return [$"{path}: no resource list"];
        ReadList(path, result);
        return result.Problems.Select(p => p.Message).ToList();
    }

    private static (HashSet<string>? names, HashSet<string>? speakers) ReadList(string path, StoryCheck result)
    {
        JsonDoc? doc;
        try { doc = JsonDoc.Parse(File.ReadAllText(path, Encoding.UTF8)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            result.Problems.Add(new StoryProblem(null, null, 0, $"{path}: cannot read the resource list: {e.Message}"));
            return (null, null);
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var list = doc?["resources"];
        var folder = Path.GetDirectoryName(path)!;
        // The conditions on list sit in the loop header so that a missing or non-array "resources"
        // gives no passes instead of an error.
        for (int i = 0; list != null && list.IsArray && i < list.Count; i++)
        {
            // An item without a url is skipped entirely. Its name is not recorded, so a command
            // that uses it is reported as naming no resource.
            if (list[i]?["url"]?.ToString() is not { } url) continue;
            if (list[i]?["name"]?.ToString() is { } n)
            {
                names.Add(n);
                // The query is cut off before the extension is taken: "img/a.PNG?v=2" gives
                // ".png". Other extensions leave the kind unset; the name then still counts as
                // known but is not tested for kind.
                var ext = Path.GetExtension(url.Split('?')[0]).ToLowerInvariant();
                var kind = ext is ".wav" or ".ogg" or ".mp3" or ".flac" ? "audio" : ext is ".png" or ".jpg" or ".jpeg" or ".bmp" ? "image" : null;
                if (kind != null) (result.ResourceKinds ??= new(StringComparer.Ordinal))[n] = kind;
            }
            // a listed file that is not there holds the whole load back
            if (!url.Contains(":/") && !File.Exists(Path.Combine(folder, url)))
                result.Problems.Add(new StoryProblem(null, null, 0, $"{Path.GetFileName(path)}: resource {i} (\"{list[i]?["name"]?.ToString()}\"): no file at \"{url}\"; the story would wait for it for ever"));
        }
        // The policy check takes the raw text and judges every item by the rules for a story
        // without network access, in addition to the missing files found above.
        foreach (var problem in ResourcePolicy.ListProblems(File.ReadAllText(path, Encoding.UTF8), Path.GetFileName(path), folder, allowNetwork: false))
            result.Problems.Add(new StoryProblem(null, null, 0, $"{Path.GetFileName(path)}: {problem}; the story would not load it"));
        // Stays null without a "speakers" array, which turns the talk check off. An empty array
        // gives an empty set, and then every literal speaker is reported.
        HashSet<string>? speakers = null;
        if (doc?["speakers"] is { IsArray: true } s)
        {
            speakers = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < s.Count; i++)
                if (s[i]?["id"]?.ToString() is { } id) speakers.Add(id);
        }
        return (names, speakers);
    }

    /// <summary>
    /// Returns null when the code compiles, else the message to report. The line in it counts from
    /// the start of the entry's code, not of the file.
    /// </summary>
    private static string? Compile(LuaEnvironment lua, string code)
    {
        // The code goes in as a global instead of being pasted into the Lua text below, so quotes
        // and brackets in it need no escaping. load only compiles; it returns nil and a message on
        // a syntax error, and mode 't' admits source text only.
        lua.SetGlobal("source", code);
        var error = lua.Run("local f, e = load(source, 'chunk', 't') return e", "check");
        // On success e is nil, so the first result is not a string and there is nothing to report.
        if (error.Length == 0 || error[0] is not string message) return null;
        var m = LuaPosition.Match(message);
        return m.Success ? $"does not compile: chunk line {m.Groups["line"].Value}: {m.Groups["msg"].Value}" : $"does not compile: {message}";
    }

    // global names given a value somewhere in the story: "name = ..." and "function name"
    private static void CollectAssigned(List<LuaToken> t, HashSet<string> into)
    {
        for (int i = 0; i < t.Count; i++)
        {
            // Fields, methods and names directly after "local" are not globals. For a.b = 1
            // neither name is added: b follows a dot and a is not followed by "=". function
            // greet() adds greet.
            if (t[i].Kind != TokenKind.Name || Previous(t, i) is { Text: "." or ":" or "local" }) continue;
            if (Previous(t, i) is { Text: "function" } || At(t, i + 1, "=")) into.Add(t[i].Text);
        }
    }

    // names an entry makes local: after "local", loop variables and function parameters
    private static HashSet<string> Locals(List<LuaToken> t)
    {
        // The set covers the whole entry without regard to blocks: a name made local anywhere in
        // it counts as local everywhere in it. That can hide a finding but avoids false ones.
        var set = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < t.Count; i++)
        {
            if (t[i].Text == "local" || t[i].Text == "for")
            {
                int j = i + 1;
                if (At(t, j, "function")) j++;
                // Steps over name and comma together: in local a, b = 1, 2 it takes a, then b, and
                // stops because "=" is no comma. The same steps read the variables of for k, v in.
                for (; j < t.Count && t[j].Kind == TokenKind.Name; j += 2)
                {
                    set.Add(t[j].Text);
                    if (!At(t, j + 1, ",")) break;
                }
            }
            else if (t[i].Text == "function")
            {
                // Skips the function's name, if it has one, up to "(" and takes names until the
                // next ")". For local function f(x) the branch above adds f, and this one adds x
                // when the loop reaches "function".
                int j = i + 1;
                while (j < t.Count && t[j].Text != "(") j++;
                for (j++; j < t.Count && t[j].Text != ")"; j++)
                    if (t[j].Kind == TokenKind.Name) set.Add(t[j].Text);
            }
        }
        return set;
    }

    // calls of plain names: name(...), name "..." and name {...}, with the first argument when it is a literal and
    // the arguments of a parenthesised call (each a token list; null for the other forms)
    private static IEnumerable<(string name, LuaToken? arg, int line, List<List<LuaToken>>? args)> Calls(List<LuaToken> t)
    {
        for (int i = 0; i + 1 < t.Count; i++)
        {
            // A name after "." or ":" is a field or method and one after "function" is being
            // defined, so string.format(...) and function greet() yield no call.
            if (t[i].Kind != TokenKind.Name || Previous(t, i) is { Text: "." or ":" or "function" }) continue;
            var next = t[i + 1];
            if (next.Kind == TokenKind.String) yield return (t[i].Text, next, t[i].Line, [[next]]);
            else if (next.Text == "{" && next.Kind == TokenKind.Symbol) yield return (t[i].Text, null, t[i].Line, null);
            else if (next.Text == "(" && next.Kind == TokenKind.Symbol)
            {
                // The literal must be the whole argument, hence the look at the token after it.
                // talk("a" .. n, "hi") gives a null arg, though its two arguments are still
                // returned for counting.
                LuaToken? arg = i + 3 < t.Count && t[i + 2].Kind is TokenKind.String or TokenKind.Number && t[i + 3].Text is ")" or ","
                    ? t[i + 2] : null;
                yield return (t[i].Text, arg, t[i].Line, Arguments(t, i + 1));
            }
        }
    }

    // the comma-separated arguments between the "(" at open and its ")"; null when the call is not closed
    private static List<List<LuaToken>>? Arguments(List<LuaToken> t, int open)
    {
        var args = new List<List<LuaToken>>();
        var current = new List<LuaToken>();
        // Bracket depth inside the call, so only commas at depth 0 separate arguments: talk("a",
        // f(1, 2)) gives two, the second holding all the tokens of f(1, 2).
        int depth = 0;
        for (int j = open + 1; j < t.Count; j++)
        {
            var x = t[j];
            if (x.Kind == TokenKind.Symbol && x.Text is "(" or "{" or "[") depth++;
            else if (x.Kind == TokenKind.Symbol && x.Text is ")" or "}" or "]")
            {
                // Compared before it is decremented: at depth 0 this bracket closes the call
                // itself, otherwise it closes an inner pair and is kept as part of the argument.
                if (depth-- == 0)
                {
                    // Without this test, f() would count as one empty argument instead of none.
                    if (current.Count > 0 || args.Count > 0) args.Add(current);
                    return args;
                }
            }
            else if (depth == 0 && x.Kind == TokenKind.Symbol && x.Text == ",")
            {
                args.Add(current);
                current = new List<LuaToken>();
                continue;
            }
            current.Add(x);
        }
        return null;
    }

    // plain names read as values (not called, not assigned, not fields, not locals)
    private static IEnumerable<(string name, int line)> GlobalReads(List<LuaToken> t, HashSet<string> locals)
    {
        for (int i = 0; i < t.Count; i++)
        {
            // locals comes from Locals for the same entry, so a name made local there is not
            // reported as an unset global.
            if (t[i].Kind != TokenKind.Name || locals.Contains(t[i].Text)) continue;
            if (Previous(t, i) is { Kind: TokenKind.Symbol, Text: "." or ":" or "::" } or { Kind: TokenKind.Keyword, Text: "goto" or "local" or "function" }) continue;
            // Called names are left to Calls, and names that are assigned, indexed or used as an
            // object are passed over. In setValue("n", score) only score is yielded.
            if (i + 1 < t.Count && t[i + 1] is { Kind: TokenKind.Symbol, Text: "(" or "{" or "=" or "." or ":" or "[" } or { Kind: TokenKind.String }) continue;
            if (Previous(t, i) is { Kind: TokenKind.Symbol, Text: "{" or "," } && At(t, i + 1, "=")) continue; // a table field
            yield return (t[i].Text, t[i].Line);
        }
    }

    /// <summary>
    /// Null before the first token. The callers' property patterns do not match null, so they need
    /// no extra test.
    /// </summary>
    private static LuaToken? Previous(List<LuaToken> t, int i) => i > 0 ? t[i - 1] : null;
    /// <summary>
    /// False past the end of the list, so callers may look ahead freely. String tokens are excluded
    /// because a string whose text is "=" or "," is not that symbol.
    /// </summary>
    private static bool At(List<LuaToken> t, int i, string text) => i < t.Count && t[i].Text == text && t[i].Kind != TokenKind.String;

    /// <summary>
    /// 0 stands for an unknown line, as in StoryLoadException.
    /// </summary>
    private static int LineOf(XNode? node) => node is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;

    /// <summary>
    /// Words a stray node for the report in Check. CDATA directly under the root is also called
    /// "text", because XCData derives from XText.
    /// </summary>
    private static string Describe(XNode? node) => node switch
    {
        null => "missing",
        XComment => "a comment",
        XProcessingInstruction => "a processing instruction",
        XText => "text",
        XElement e => $"<{e.Name.LocalName}>",
        _ => "a " + node.NodeType,
    };
}
