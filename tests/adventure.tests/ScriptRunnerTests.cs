/*
 * Checks how ScriptRunner chooses, runs and re-reads the Lua entries of an XML document. Make
 * wires a runner to a fresh Lua environment whose ran function appends to a list, so each test
 * reads the order of execution from that list and the position from count. The environment is
 * handed back to the test, which disposes it. The object and string overloads of RunScript treat
 * an unknown key differently, and the tests keep them apart by casting.
 */
using manager;
using vantor.platform.scripting;

namespace vantor.tests.adventure;

public class ScriptRunnerTests
{
    /// <summary>
    /// Each entry records its own index, so the joined list reads as the sequence of entries run:
    /// "1 2" means second, then third.
    /// </summary>
    private const string Three = """<data><e key="first">ran('0')</e><e key="second">ran('1')</e><e key="third">ran('2')</e></data>""";

    /// <summary>
    /// The caller owns the returned environment and must keep it alive while the runner is used.
    /// </summary>
    private static (ScriptRunner runner, List<string> ran, LuaEnvironment env) Make(string xml = Three)
    {
        var env = new LuaEnvironment();
        var ran = new List<string>();
        env.RegisterFunction("ran", (Action<string>)ran.Add);
        var runner = new ScriptRunner { luaEnv = env };
        runner.currentXml.LoadXml(xml);
        return (runner, ran, env);
    }

    // steps: "next", "key:NAME" (through the object overload, as scripts jump), "int:N", "null", "double:N"
    [Theory]
    [InlineData("next", "0", 0)]
    [InlineData("next next", "0 1", 1)]
    [InlineData("key:second next", "1 2", 2)]
    [InlineData("next next key:nosuch", "0 1 0", 0)]
    [InlineData("next next int:-1", "0 1 1", 1)]
    [InlineData("int:-1", "", -1)]
    [InlineData("int:5 next", "", 6)]
    [InlineData("int:5 null next", "0 1", 1)]
    [InlineData("int:2 next key:first", "2 0", 0)]
    [InlineData("next double:1.5", "0 0", 0)]
    [InlineData("next long:2", "0 0", 0)]
    public void EntrySelection(string steps, string expectedRuns, int expectedCount)
    {
        // Count starts at -1 and Next adds one before running. In "int:5 next" the jump sets 5,
        // where no entry exists, and Next moves to 6, so nothing runs. In "next next int:-1" the
        // negative number runs entry 1 again. An unknown key, a null, a long or a double restarts
        // at entry 0.
        var (runner, ran, env) = Make();
        using (env)
        {
            foreach (var step in steps.Split(' '))
            {
                // Splits at the first colon only; "next" and "null" have none and get an empty
                // argument.
                var (what, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
                switch (what)
                {
                    case "next": runner.Next(); break;
                    // Without the cast the string overload would be chosen, which repeats the
                    // current entry for an unknown key instead of restarting.
                    case "key": runner.RunScript((object)arg); break;
                    case "int": runner.RunScript((object)int.Parse(arg)); break;
                    case "long": runner.RunScript((object)long.Parse(arg)); break;
                    // The invariant culture keeps "1.5" from being read differently where the
                    // comma is the decimal sign.
                    case "double": runner.RunScript((object)double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
                    case "null": runner.RunScript((object?)null); break;
                }
            }
            Assert.Equal(expectedRuns, string.Join(' ', ran));
            Assert.Equal(expectedCount, runner.count);
        }
    }

    [Fact]
    public void StringOverloadRunsTheCurrentEntryAgainForAnUnknownKey()
    {
        var (runner, ran, env) = Make();
        using (env)
        {
            runner.RunScript("nosuch");
            Assert.Empty(ran); // nothing has run yet
            runner.RunScript("third");
            runner.RunScript("nosuch");
            Assert.Equal("2 2", string.Join(' ', ran));
            Assert.Equal(2, runner.count);
            // Reset puts the position back before the first entry, so Next runs entry 0 and not
            // the one after "third".
            runner.Reset();
            runner.Next();
            Assert.Equal("2 2 0", string.Join(' ', ran));
        }
    }

    [Fact]
    public void JumpsNestInsideTheChunkAndErrorsReachTheCallerWithCountOnTheFailingEntry()
    {
        // Entry 0 jumps to "boom" from inside its own chunk; the error there unwinds both chunks,
        // so 'never' is not recorded.
        var xml = """<data><e>ran('a'); runScript('boom'); ran('never')</e><e key="boom">ran('b'); error('bad line')</e><e>ran('c')</e></data>""";
        var (runner, ran, env) = Make(xml);
        using (env)
        {
            // Scripts get the object overload, so Lua strings, numbers and nil all arrive through
            // one function.
            env.RegisterFunction("runScript", (Action<object?>)runner.RunScript);
            var e = Assert.Throws<ScriptException>(runner.Next);
            Assert.Equal("chunk", e.ChunkName);
            Assert.Contains("bad line", e.Message);
            Assert.Equal("script entry 1 (key \"boom\")", vantor.platform.runtime.ExceptionNotes.Of(e));
            Assert.Equal(1, runner.count);
            // The failure left count on entry 1, so the runner stays usable and Next goes on to
            // entry 2.
            runner.Next();
            Assert.Equal("a b c", string.Join(' ', ran));
        }
    }

    [Fact]
    public void ADocumentLoadedAgainOrEditedIsReadAfresh()
    {
        var (runner, ran, env) = Make();
        using (env)
        {
            // Runs once first, so that anything the runner remembers of the document is stale for
            // the three changes that follow: a reload, an edit in place and a new document object.
            runner.Next();
            runner.currentXml.LoadXml("<data><e>ran('new')</e></data>");
            runner.RunScript((object)0);
            ((System.Xml.XmlElement)runner.currentXml.DocumentElement!.FirstChild!).InnerText = "ran('edited')";
            runner.RunScript((object)0);
            runner.currentXml = new System.Xml.XmlDocument();
            runner.currentXml.LoadXml(Three);
            runner.RunScript("third");
            Assert.Equal("0 new edited 2", string.Join(' ', ran));
        }
    }

    [Fact]
    public void EntryTextIsTheInnerTextOfAllDescendants()
    {
        // The text inside the nested element joins its surroundings to give ran('x' .. 'y'), hence
        // "xy"; CDATA lets the Lua "<" stand unescaped.
        var xml = "<data><e>ran('x' <b>..</b> 'y')</e><e><![CDATA[if 1 < 2 then ran('lt') end]]></e></data>";
        var (runner, ran, env) = Make(xml);
        using (env)
        {
            runner.Next();
            runner.Next();
            Assert.Equal("xy lt", string.Join(' ', ran));
        }
    }
}
