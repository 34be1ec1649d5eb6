/*
 * Runs stories on a test device and checks how the host's script commands move the entry counter,
 * the panels and the stored values. The first test walks one script from start to end, so its
 * steps depend on the ones before them. The second calls setValue and getValue straight through
 * the Lua environment. The third builds the smaller example host by hand and checks which commands
 * it lacks, what it hides and that it waits for loading.
 */
using vantor.LumoAvgEngine;
using vantor.LumoAvgEngine.example;
using vantor.platform.runtime;
using vantor.platform.scripting;
using vantor.platform.storage;
using vantor.platform.ui;
using vantor.tests.support;

namespace vantor.tests.adventure;

public class HostTests
{
    private const string Script = """
        <data>
        <s>talk("me", "zero", true)</s>
        <s>fadeIn(1)</s>
        <s>talk("me", "after fade", true)</s>
        <s>fadeOut(1)</s>
        <s>talk("me", "after the dark", true)</s>
        <s>wait(2)</s>
        <s>talk("me", "after wait", true)</s>
        <s>setOptions(nil)</s>
        <s>setOptions({"x", "y"})</s>
        <s>showOptions({"red", "green", "blue"})</s>
        <s>talk("me", lastSelect .. lastSelectString, true)</s>
        <s>error("broken entry")</s>
        <s>talk("me", "after the error", true)</s>
        </data>
        """;

    [Fact]
    public void ClicksFadesWaitsOptionsAndChoicesAdvanceTheStoryAsTheHostDefines()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(StoryDevice.WriteStory(dir, Script));
        // The counter holds the index of the last entry run, and is -1 until the first click.
        Assert.Equal(-1, d.Count);
        Assert.False(d.Active("Canvas/ChatPanel"));

        d.ClickBackground();
        Assert.Equal(0, d.Count);
        Assert.True(d.Active("Canvas/ChatPanel"));
        d.Device.RunFrames(2);
        Assert.NotEmpty(d.Ui.TextRuns("zero"));

        d.ClickBackground();                       // fadeIn(1) advances once, a second later
        // 0.8 seconds is short of the one-second fade, so the count stays at 1; 0.4 more makes 1.2
        // and entry 2 runs. The two further seconds show that the fade does not advance a second
        // time.
        d.Device.Advance(0.8f);
        Assert.Equal(1, d.Count);
        d.Device.Advance(0.4f);
        Assert.Equal(2, d.Count);
        d.Device.Advance(2);
        Assert.Equal(2, d.Count);
        Assert.Equal(0, d.On(() => d.Host.transations!.color.a));

        d.ClickBackground();                       // fadeOut(1) never advances
        d.Device.Advance(2);
        Assert.Equal(3, d.Count);
        // The overlay ends opaque black here, where fadeIn left its alpha at 0.
        Assert.Equal(new vantor.platform.media.Color(0, 0, 0, 1), d.On(() => d.Host.transations!.color));

        // Goes from the fade at entry 3 to the line at entry 4.
        d.ClickBackground();
        d.ClickBackground();                       // wait(2)
        // 1.8 seconds is less than the wait of 2; 0.3 more makes 2.1, and entry 6 runs without a
        // click.
        d.Device.Advance(1.8f);
        Assert.Equal(5, d.Count);
        d.Device.Advance(0.3f);
        Assert.Equal(6, d.Count);
        Assert.Equal("after wait", d.Lines[^1]);

        d.ClickBackground();                       // setOptions(nil)
        Assert.False(d.Active("Canvas/Stage/OptionsBtn"));
        d.ClickBackground();                       // setOptions with a list
        Assert.True(d.Active("Canvas/Stage/OptionsBtn"));
        Assert.False(d.Active("Canvas/Stage/Selections"));

        d.Ui.Click("Canvas/Stage/OptionsBtn");     // shows the stored list
        Assert.True(d.Active("Canvas/Stage/Selections"));
        // The list has two texts for four buttons, so the last two stay hidden.
        Assert.Equal(new[] { true, true, false, false }, d.On(() => d.Host.selections!.buttons.Select(b => b.sceneObject.activeSelf).ToArray()));
        d.ClickBackground();                       // ignored while choices show
        Assert.Equal(8, d.Count);

        d.Pick(2);                                 // the entry it runs shows choices that the pick hides again
        Assert.Equal(9, d.Count);
        Assert.False(d.Active("Canvas/Stage/Selections"));
        // Choices count from 1, so the second pick gives 2 and 'y'. The number must arrive as a
        // long: a Lua float would join as '2.0y' in the next entry instead of '2y'.
        Assert.Equal((2L, "y"), d.On(() => ((long)d.Host.luaEnv!.GetGlobal("lastSelect")!, (string)d.Host.luaEnv.GetGlobal("lastSelectString")!)));
        d.ClickBackground();
        Assert.Equal("2y", d.Lines[^1]);

        d.ClickBackground();                       // the error is logged with its entry; the next click goes on
        Assert.Contains(d.Log.Errors, e => e.Contains("broken entry") && e.Contains("[script entry 11 at main.xml line 13]"));
        Assert.Equal(11, d.Count);
        d.ClickBackground();
        Assert.Equal("after the error", d.Lines[^1]);
    }

    [Fact]
    public void StoredValuesKeepStringsAndScriptWholeNumbersAndRefuseNil()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(StoryDevice.WriteStory(dir, "<data><s>talk('me','x',true)</s></data>"));
        d.On(() =>
        {
            var lua = d.Host.luaEnv!;
            var r = lua.Run("""
                setValue("s", "hello")
                setValue("n", 3)
                setValue("f", 1.5)
                setValue("empty", "")
                return getValue("s"), getValue("n"), math.type(getValue("n")), getValue("never"), getValue("f"), getValue("empty")
                """);
            // The whole number 3 comes back as a float. The fraction 1.5 and the empty string read
            // back as 0.0, just like the key that was never set, so a script cannot tell these
            // apart.
            Assert.Equal(new object?[] { "hello", 3.0, "float", 0.0, 0.0, 0.0 }, r);
            Assert.Equal(3f, Preferences.GetFloat(d.Host.Story.StoreKey("n")));
            // Inside the script pcall turns the refusal into false; without it the same call
            // leaves Run as an ArgumentNullException. Neither attempt may leave a key in the
            // store.
            var caught = lua.Run("return pcall(setValue, 'gone', nil)");
            Assert.Equal(false, caught[0]);
            Assert.Throws<ArgumentNullException>(() => lua.Run("setValue('gone', nil)"));
            Assert.False(Preferences.HasKey(d.Host.Story.StoreKey("gone")));
            // On hands back a value, so the lambda returns one that nothing reads.
            return 0;
        });
    }

    [Fact]
    public void TheExampleHostRegistersATwoArgumentTalkWithoutTheFullHostsCommandsAndHidesFourThingsAtStart()
    {
        using var d = TestDevices.Headless("example");
        using var dir = new TempFolder();
        d.Run(() =>
        {
            var canvas = UI.CreateCanvas();
            var so = new SceneObject("Main");
            // The object stays inactive while its fields are set and is switched on last, so Main
            // does not start with its views and script file missing.
            so.SetActive(false);
            var main = so.AddComponent<Main>();
            main.talkArea = vantor.ChatGame.ChatPanelView.Build(canvas.transform);
            main.char1 = UI.CreateImage("Char", canvas.transform, default, default);
            main.pic = UI.CreateImage("Pic", canvas.transform, default, default);
            main.selections = UI.Create<Selections>("Selections", canvas.transform);
            main.scriptFile = StoryDevice.WriteStory(dir, "<data><s>talk('me', 'two arguments')</s></data>");
            so.SetActive(true);
        });
        d.RunFrames(1);
        var main = d.Run(() => SceneObject.FindFirst<Main>()!);
        // The cast to Component gives the array a common element type for the four different
        // views.
        Assert.Equal(new[] { false, false, false, false },
            d.Run(() => new[] { main.talkArea!, (Component)main.char1!, main.selections!, main.pic! }.Select(c => c.sceneObject.activeSelf).ToArray()));
        // The check that talk exists proves that commands were registered, so the four missing
        // ones are not just the sign of an empty environment.
        var missing = d.Run(() => main.luaEnv!.Run("return wait == nil, setOptions == nil, enableOptions == nil, disableOptions == nil, talk ~= nil"));
        Assert.All(missing, v => Assert.Equal(true, v));
        d.Run(main.OnClickBg);                     // while loading: ignored, the story still starts at entry 0
        Assert.Equal(-1, d.Run(() => main.scriptRunner!.count));
        // Each poll runs one frame, so loading can go on while the test waits.
        Wait.Until("the example host loaded", () => d.Run(() => main.IsReady), step: () => d.RunFrames(1));
        d.Run(main.OnClickBg);
        // Single also fails if the entry ran twice.
        Assert.Equal("two arguments", d.Run(() => main.Shown.History.Single().Text));
        Assert.True(d.Run(() => main.talkArea!.sceneObject.activeSelf));
    }
}
