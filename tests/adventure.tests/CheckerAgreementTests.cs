/*
 * Writes small story documents to a temporary folder and compares what StoryChecker.Check reports
 * with an expected fragment of text, where null stands for a document that passes. The documents
 * that test reading are also given to StoryText.Load, whose exception must carry the same
 * fragment. No player device is started, so argument counts, argument types, resource kinds and
 * unreachable entries are judged from the checker's problems alone.
 */
using System.Text;
using vantor.LumoAvgEngine;
using vantor.LumoAvgEngine.authoring;
using vantor.tests.support;

namespace vantor.tests.adventure;

/// <summary>The checker and the player read a story file the same way and take the same arguments.</summary>
public class CheckerAgreementTests
{
    /// <summary>
    /// One image, one piece of music and one speaker, so that a name of the wrong kind can be
    /// tried: 'song' where an image is needed, 'bg1' where music is.
    /// </summary>
    private const string Resources = """{ "resources": [ { "name": "bg1", "url": "bg1.png" }, { "name": "song", "url": "song.wav" } ], "speakers": [ { "id": "a", "avatar": "bg1" } ] }""";

    /// <summary>
    /// Takes bytes, not a string, so a document can hold bytes that are not valid UTF-8. The two
    /// resource files exist but are empty.
    /// </summary>
    private static string Write(TempFolder dir, byte[] bytes)
    {
        File.WriteAllText(Path.Combine(dir.Path, "resource.json"), Resources);
        File.WriteAllBytes(Path.Combine(dir.Path, "bg1.png"), []);
        File.WriteAllBytes(Path.Combine(dir.Path, "song.wav"), []);
        var file = Path.Combine(dir.Path, "main.xml");
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public static TheoryData<string, string, string?> Documents()
    {
        var gbk = "<data>\n<s>talk('a', '";
        return new TheoryData<string, string, string?>
        {
            // name, document (base64 for raw bytes), what both report (null: both accept)
            { "declaration", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<data><s>talk('a', 'x', true)</s></data>", null },
            { "byte order mark", "\uFEFF<data><s>talk('a', 'x', true)</s></data>", null },
            { "comment first", "<!-- story --><data><s>talk('a', 'x')</s></data>", null },
            { "not UTF-8", "b64:" + Convert.ToBase64String([.. Encoding.ASCII.GetBytes(gbk), 0xC4, 0xE3, 0xBA, 0xC3, .. "', true)</s></data>"u8.ToArray()]), "line 2: the file is not UTF-8" },
            { "empty", "", "the file is empty" },
            { "not well formed", "<data>\n<s>x()</s>", "line 2: not well-formed XML" },
            { "bare less-than", "<data>\n<s>if 1 < 2 then end</s></data>", "CDATA" },
        };
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void TheCheckerReportsExactlyWhatThePlayerCannotRead(string name, string document, string? problem)
    {
        using var dir = new TempFolder();
        // Theory rows carry strings, so raw bytes travel as base64 and the four characters of
        // 'b64:' are cut off before decoding.
        var bytes = document.StartsWith("b64:") ? Convert.FromBase64String(document[4..]) : Encoding.UTF8.GetBytes(document);
        var file = Write(dir, bytes);
        var check = StoryChecker.Check(file);
        // Record.Exception gives null when Load throws nothing, so one call serves both the
        // accepted and the refused documents.
        var played = Record.Exception(() => StoryText.Load(file));
        if (problem == null)
        {
            Assert.True(check.Problems.Count == 0, $"{name}: {string.Join("; ", check.Problems)}");
            Assert.Null(played);
        }
        else
        {
            Assert.Contains(check.Problems, p => p.ToString().Contains(problem));
            Assert.Contains(problem.Replace("line ", ", line ").TrimStart(',', ' '), played!.Message.Replace("main.xml", ""));
        }
    }

    [Theory]
    [InlineData("talk('a', 'two')", null)]
    [InlineData("talk('a', 'three', true)", null)]
    [InlineData("talk('a')", "talk takes 2 to 3 argument(s), given 1")]
    [InlineData("talk('a', 'x', true, 4)", "given 4")]
    [InlineData("fadeIn('slow')", "fadeIn: argument 1 should be a number, not a string")]
    [InlineData("changeBg(1)", "changeBg: argument 1 should be a string, not a number")]
    [InlineData("hideChar(1)", "hideChar takes 0 argument(s), given 1")]
    [InlineData("showChar('song')", "\"song\" is music, not an image")]
    [InlineData("playMusic('bg1')", "\"bg1\" is an image, not music")]
    [InlineData("talk('a', never_set)", "reads the global 'never_set', which nothing sets")]
    [InlineData("local x = 1 talk('a', tostring(x) .. lastSelectString)", null)]
    [InlineData("setOptions(nil)", null)]
    public void ArgumentsAndResourceKindsFollowTheHostsRules(string code, string? problem)
    {
        using var dir = new TempFolder();
        // The code goes into the XML unescaped, so a row must not contain a less-than sign or an
        // ampersand.
        var file = Write(dir, Encoding.UTF8.GetBytes($"<data><s>{code}</s></data>"));
        var problems = StoryChecker.Check(file).Problems.Select(p => p.ToString()).ToList();
        // A good row must give no problem at all; a bad one passes if any problem contains the
        // fragment.
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem));
    }

    [Fact]
    public void EntriesAfterAnEndThatNothingJumpsToAreUnreachable()
    {
        using var dir = new TempFolder();
        var file = Write(dir, Encoding.UTF8.GetBytes("""
            <data>
            <s>if lastSelect == 1 then runScript("b") end</s>
            <s>gameOver()</s>
            <s>talk('a', 'lost')</s>
            <s key="b">talk('a', 'reached')</s>
            <s>gameOver()</s>
            <s key="never">talk('a', 'lost too')</s>
            </data>
            """));
        var problems = StoryChecker.Check(file).Problems;
        // Entries count from 0. Entry 2 follows the gameOver of entry 1 and has no key; entry 5
        // has the key 'never', which no runScript names. Entry 3 also follows an end, but entry 0
        // jumps to its key 'b'.
        Assert.Equal([2, 5], problems.Select(p => p.Entry).ToArray());
        Assert.All(problems, p => Assert.Contains("never runs", p.Message));
    }
}
