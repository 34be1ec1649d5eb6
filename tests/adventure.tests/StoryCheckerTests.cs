/*
 * Runs StoryChecker on small documents written to a temporary folder, and once on the shipped
 * story, and compares the reported problems as text. The helper lays out the files the checker
 * reads: the resource list at the top and the document in a folder below it. Faulty input must
 * give exact messages with entry and line, while valid Lua that merely looks like a command call
 * must give none. The message wording is therefore part of what these tests hold fixed.
 */
using vantor.LumoAvgEngine.authoring;
using vantor.tests.support;

namespace vantor.tests.adventure;

public class StoryCheckerTests
{
    /// <summary>
    /// The helper creates bg1.png but not gone.png, so this list always adds one document-level
    /// problem.
    /// </summary>
    private const string Resources = """{ "resources": [ { "name": "bg1", "url": "bg1.png" }, { "name": "gone", "url": "gone.png" } ], "speakers": [ { "id": "a", "avatar": "bg1" } ] }""";

    internal const string OneFaultOfEachKind = """
        <data>
        <s key="start">changeBg("bg1") talk("a", "fine", true) local n = 1 print(n)</s>
        <s>talk("a", "missing comma" true)</s>
        <s>runScript("nowhere")</s>
        <s>changeBg("nosuchbg")</s>
        <s>shake(1)</s>
        <!-- a note -->
        <s>runScript(3)</s>
        <s>talk("zed", "who?", true)</s>
        <s key="start">runScript("start")</s>
        </data>
        """;

    /// <summary>
    /// A null resource list leaves resource.json unwritten. The image is an empty file, which is
    /// enough for the checker to count it as present.
    /// </summary>
    private static StoryCheck CheckText(TempFolder dir, string xml, string? resources = Resources)
    {
        if (resources != null) File.WriteAllText(Path.Combine(dir.Path, "resource.json"), resources);
        File.WriteAllBytes(Path.Combine(dir.Path, "bg1.png"), []);
        Directory.CreateDirectory(Path.Combine(dir.Path, "story"));
        var file = Path.Combine(dir.Path, "story", "main.xml");
        File.WriteAllText(file, xml);
        return StoryChecker.Check(file);
    }

    [Fact]
    public void ReportsEachFaultWithItsEntryAndKey()
    {
        using var dir = new TempFolder();
        var check = CheckText(dir, OneFaultOfEachKind);
        var lines = check.Problems.Select(p => p.ToString()).ToList();
        Assert.Equal(9, check.Entries);
        // Assert.Collection fixes both number and order: the resource list first, then the
        // duplicate key, found on entry 8 but reported ahead of the rest, then entries 1 to 7 in
        // turn. Moving a line in the sample text shifts the expected numbers.
        Assert.Collection(lines,
            l => Assert.Equal("document: resource.json: resource 1 (\"gone\"): no file at \"gone.png\"; the story would wait for it for ever", l),
            l => Assert.StartsWith("entry 8 (key \"start\", line 10): key \"start\" is already on entry 0", l),
            l => Assert.Matches(@"^entry 1 \(line 3\): does not compile: chunk line 1: .*'\)' expected", l),
            l => Assert.Equal("entry 2 (line 4): chunk line 1: runScript(\"nowhere\"): no entry has the key \"nowhere\" (the story would restart at entry 0)", l),
            l => Assert.Equal("entry 3 (line 5): chunk line 1: changeBg(\"nosuchbg\"): the resource list names no resource \"nosuchbg\"", l),
            l => Assert.Equal("entry 4 (line 6): chunk line 1: calls 'shake', which is not a command", l),
            l => Assert.StartsWith("entry 5 (line 7): a comment stands between the entries", l),
            l => Assert.StartsWith("entry 6 (line 8): chunk line 1: runScript(3): a number from a script restarts the story at entry 0", l),
            l => Assert.StartsWith("entry 7 (line 9): chunk line 1: talk(\"zed\", ...)", l));
    }

    [Fact]
    public void ResourcesFromOutsideTheFolderOrTheNetworkAreReported()
    {
        using var dir = new TempFolder();
        // Resource numbers count from 0, so the valid bg1 is resource 0 and the three refused ones
        // are 1 to 3.
        var check = CheckText(dir, "<data><s>talk('a','b',true)</s></data>", """
            { "resources": [ { "name": "bg1", "url": "bg1.png" }, { "name": "up", "url": "../secret.png" },
              { "name": "zero", "url": "file:///dev/zero" }, { "name": "web", "url": "http://127.0.0.1:9/b.png" } ] }
            """);
        // Keeps only the refusals to load, so other problems in the same document do not disturb
        // the count.
        var lines = check.Problems.Select(p => p.ToString()).Where(l => l.EndsWith("the story would not load it", StringComparison.Ordinal)).ToList();
        Assert.Collection(lines,
            l => Assert.Contains("resource 1 (\"up\"): ../secret.png: names a file outside the story's folder", l),
            l => Assert.Contains("resource 2 (\"zero\"): file:///dev/zero: names a file outside the story's folder", l),
            l => Assert.Contains("resource 3 (\"web\"): http://127.0.0.1:9/b.png: is a network address, and network resources are off", l));
    }

    [Theory]
    [InlineData("<data><s>x()</s>", "line 1: not well-formed XML")]
    [InlineData("<story><s>talk('a','b',true)</s></story>", "the first element is <story>, not <data>")]
    [InlineData("<data>\n<s>if 1 < 2 then end</s></data>", "line 2: not well-formed XML: ")]
    [InlineData("  ", "the file is empty")]
    public void TheDocumentMustBeWellFormedWithDataFirst(string xml, string expected)
    {
        using var dir = new TempFolder();
        var check = CheckText(dir, xml);
        Assert.Contains(check.Problems, p => p.ToString().Contains(expected));
        Assert.DoesNotContain(check.Problems, p => p.Entry != null);
    }

    [Fact]
    public void StringsCommentsLocalsAndStoryGlobalsAreNotTakenForCalls()
    {
        using var dir = new TempFolder();
        // The line breaks matter, since the first Lua comment runs to the end of its line. The
        // names note, say, block and long appear only inside comments or strings, and f is a table
        // field. The helper function is defined in entry 0 and called in entry 1, so definitions
        // must be gathered across entries.
        var xml = """
            <data>
            <s>-- note(1)
            function helper(x) return x end
            local t = { f = function(y) return y end }
            for i, v in ipairs({}) do print(i, v) end
            talk("a", "say(1) " .. string.format("%d", 2) .. t.f(3) .. helper(4), true)
            --[[ block() ]] talk("a", [[long(5)]], true)</s>
            <s>helper(lastSelect)</s>
            </data>
            """;
        // This list has no speakers, and talk("a") is then accepted; with a speakers list, an
        // unlisted id is reported, as with zed above.
        var check = CheckText(dir, xml, """{ "resources": [ { "name": "bg1", "url": "bg1.png" } ] }""");
        Assert.Empty(check.Problems);
        Assert.Equal(2, check.Entries);
    }

    [Fact]
    public void TheShippedStoryHasNoProblems()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "assets", "Scripts", "main.xml");
        var check = StoryChecker.Check(file);
        Assert.Empty(check.Problems);
        Assert.True(check.Entries >= 40);
        var text = File.ReadAllText(file);
        // A plain text search for the name followed by a bracket, so adding a command name
        // requires a use in the shipped story.
        Assert.All(GameManager.CommandNames, c => Assert.Contains(c + "(", text)); // the story uses every command
    }
}
