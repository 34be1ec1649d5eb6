/*
 * Tests the developer console from command registration to drawn text. Commands are registered and
 * executed inside the device's Run, and their effects are collected in local lists that the
 * assertions compare in order. Input reaches the console three ways: direct Execute calls,
 * simulated keys through UiDriver, and lines read from a text reader. Failures are checked through
 * the returned flag and the captured log.
 */
using vantor.platform.console;
using vantor.platform.input;
using vantor.platform.runtime;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.platform;

public class ConsoleTests
{
    [Fact]
    public void CommandsTakeTypedArgumentsAndTheLastStringTakesTheRestOfTheLine()
    {
        using var d = TestDevices.Headless();
        var calls = new List<string>();
        d.Run(() =>
        {
            DevConsole.Register("leave", "Leave the room", () => calls.Add("leave"));
            DevConsole.Register("SendChatAll", "SendChatAll", (string sender, string content) => calls.Add($"{sender}|{content}"));
            DevConsole.Register("SendChatPrivate", "SendChatPrivate", (string s, string r, string c) => calls.Add($"{s}|{r}|{c}"));
            // The lambda's default value makes the second argument optional, so "speed 1.5" runs
            // with times = 1.
            DevConsole.RegisterDelegate("speed", "Set speed", (float factor, int times = 1) => calls.Add($"{factor}x{times}"));
        });
        using var log = d.Log.Capture();
        // Array elements are evaluated in order, so the flags line up with the lines below and
        // successful ones with the entries in calls. The lower-case "sendchatall" shows that
        // command names ignore case.
        var ok = d.Run(() => new[]
        {
            DevConsole.Execute("leave"),
            DevConsole.Execute("sendchatall AI 所有玩家 苏醒"),
            DevConsole.Execute("SendChatPrivate AI B \"hello there\""),
            DevConsole.Execute("speed 1.5"),
            DevConsole.Execute("speed 2 3"),
            DevConsole.Execute("speed fast"),
            DevConsole.Execute("SendChatAll AI"),
            DevConsole.Execute("nothing"),
            DevConsole.Execute("leave now"),
        });
        // The four failures are text where a number is needed, a missing argument, an unknown
        // name, and an argument too many for a command that takes none.
        Assert.Equal(new[] { true, true, true, true, true, false, false, false, false }, ok);
        // Unquoted words after the sender stay together in the last string, and quotes around an
        // argument are stripped.
        Assert.Equal(new[] { "leave", "AI|所有玩家 苏醒", "AI|B|hello there", "1.5x1", "2x3" }, calls);
        Assert.Contains(log.Texts, t => t.Contains("'factor'") && t.Contains("a number"));
        Assert.Contains(log.Texts, t => t.StartsWith("Usage: SendChatAll <sender> <content>"));
        Assert.Contains(log.Texts, t => t.Contains("Unknown command 'nothing'"));
    }

    [Fact]
    public void FailingCommandIsLoggedAndHelpListsCommands()
    {
        using var d = TestDevices.Headless();
        using var log = d.Log.Capture();
        d.Run(() =>
        {
            DevConsole.Register("boom", "Throws", () => throw new InvalidOperationException("bad"));
            // An exception thrown by a command is caught by Execute, logged with the command name,
            // and turned into false.
            Assert.False(DevConsole.Execute("boom"));
            Assert.True(DevConsole.Execute("help"));
        });
        Assert.Contains(log.Errors, e => e.Contains("Command 'boom' failed") && e.Contains("bad"));
        // ToList copies the output inside Run, so the assertions work on a snapshot.
        var output = d.Run(() => ConsoleSystem.Current.Output.ToList());
        Assert.Contains("boom - Throws", output);
        Assert.Contains("help - Lists the commands", output);
    }

    [Fact]
    public void BackquoteOpensTheConsoleTypedLineRunsAndHistoryRecalls()
    {
        using var d = TestDevices.Headless();
        var ui = new UiDriver(d);
        var got = new List<string>();
        d.Run(() => DevConsole.Register("say", "Say", (string s) => got.Add(s)));
        ui.Key(KeyCode.BackQuote);
        Assert.True(d.Run(() => DevConsole.IsOpen));
        // The leading backquote imitates the character that arrives with the key that opened the
        // console. It must be dropped, or the command would not be found and the recalled line
        // would differ.
        ui.Type("`say hi");
        ui.PressEnter();
        ui.Key(KeyCode.UpArrow);
        Assert.Equal("say hi", d.Run(() => ConsoleSystem.Current.InputLine));
        // Runs the recalled line a second time, which accounts for the second "hi".
        ui.PressEnter();
        Assert.Equal(new[] { "hi", "hi" }, got);
        d.Run(() => Log.Info("from the log"));
        // A frame has to pass before the new log line appears among the drawn texts.
        d.RunFrames(1);
        var texts = ui.TextRuns();
        Assert.Contains(texts, t => t.Text!.Contains("from the log"));
        Assert.Contains(texts, t => t.Text!.StartsWith("> say hi"));
        // a line longer than the console shows its end and the caret
        ui.Type(string.Concat(Enumerable.Repeat("abcdefghij", 40)) + "END");
        var line = ui.TextRuns().Last(t => t.Text!.StartsWith("> ", StringComparison.Ordinal));   // the input line, under the output
        Assert.EndsWith("END_", line.Text);
        // The text may reach to 6 units from the right edge, with half a unit of tolerance; 403
        // typed characters must be cut at the front to fit.
        Assert.True(line.Rect.xMax <= d.Run(() => vantor.platform.ui.UISystem.For(d).ScreenWidth) - 6 + 0.5f, $"the line ends at {line.Rect.xMax}");
        ui.Key(KeyCode.BackQuote);
        Assert.False(d.Run(() => DevConsole.IsOpen));
        Assert.Empty(ui.TextRuns("from the log"));
    }

    [Fact]
    public async Task StandardInputLinesRunOnTheMainThread()
    {
        using var d = TestDevices.Headless();
        var threads = new List<bool>();
        d.Run(() => DevConsole.Register("mark", "Mark", () => threads.Add(d.IsMainThread)));
        // Awaiting the task ensures the reader has been consumed before the frame runs. The blank
        // line between the two commands does nothing.
        await d.Run(() => ConsoleSystem.Current).StartStandardInput(new StringReader("mark\n\nmark\n"));
        // Lines that were read are executed during a frame, which is what puts the command on the
        // main thread.
        d.RunFrames(1);
        Assert.Equal(new[] { true, true }, threads);
    }
}
