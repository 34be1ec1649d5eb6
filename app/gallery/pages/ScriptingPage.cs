using vantor.platform.runtime;
using vantor.platform.scripting;
using vantor.platform.ui;

namespace vantor.app.gallery.pages;

/// <summary>A Lua line evaluated in a sandboxed interpreter, with its result or its error.</summary>
public sealed class ScriptingPage : GalleryPage
{
    public override string TitleKey => "page.scripting";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        GalleryUI.Label(c, "scripting.intro");
        GalleryUI.Label(c, "scripting.examples", 18, "Examples").color = GalleryUI.Dim;
        var row = GalleryUI.Row(c, 44, "Line");
        var input = GalleryUI.Input(row, "scripting.placeholder", 560, 40, "Code");
        var result = GalleryUI.Literal(c, "", 22, "Result");
        var lua = content.AddComponent<LuaLine>();
        void Run()
        {
            var (ok, text) = lua.Evaluate(input.text);
            GalleryUI.Localize(result, ok ? "scripting.result" : "scripting.error", text);
            result.color = ok ? GalleryUI.TextColor : GalleryUI.Bad;
        }
        GalleryUI.Button(row, "scripting.run", Run, 120, 40, "Run");
        input.onSubmit.AddListener(_ => Run());
        input.text = "return 6 * 7";
        Run();
    }
}

/// <summary>One interpreter for the page, disposed with it.</summary>
public sealed class LuaLine : Behaviour
{
    private LuaEnvironment? _lua;

    private LuaEnvironment Lua => _lua ??= new LuaEnvironment();

    /// <summary>Runs the line as an expression when it is one ("return " + line), else as a statement; results joined by commas.</summary>
    public (bool Ok, string Text) Evaluate(string line)
    {
        try
        {
            // compiled but not run: only a line that is no expression runs as a statement
            Lua.SetGlobal("__gallery_line", "return " + line);
            bool expression = Lua.Run("return load(__gallery_line, 'line', 't') ~= nil") is [true];
            Lua.SetGlobal("__gallery_line", null);
            var values = Lua.Run(expression ? "return " + line : line, "line");
            return (true, values.Length == 0 ? "nil" : string.Join(", ", values.Select(LuaEnvironment.ToText)));
        }
        catch (ScriptException e) { return (false, e.ScriptMessage); }
    }

    protected override void OnDestroyed()
    {
        _lua?.Dispose();
        _lua = null;
    }
}
