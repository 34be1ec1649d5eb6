/*
 * Drives the gallery scene on a headless device, checking what its pages show after simulated
 * clicks, wheel steps and typing. Each test gets a device, a driver and the controller from the
 * shared start helper, then acts through the driver by scene path and reads labels back the same
 * way. Scene objects read directly are mostly read inside the device's Run, and the asserts
 * compare the results. Time only moves when a test asks for it, by running frames or advancing
 * seconds, so layout, animation and network results need such a step before they are checked. Each
 * test disposes its own device, and no scene state is shared between tests.
 */
using vantor.app.gallery;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;
using vantor.ui;

namespace vantor.tests.app;

/// <summary>The gallery on a headless device, driven by clicks and typing.</summary>
public class GalleryTests
{
    /// <summary>
    /// The caller owns the returned device and must dispose it. With no first page given, the
    /// gallery opens on the Language page, which several tests rely on when they click a language
    /// button straight away.
    /// </summary>
    private static (Device, UiDriver, GalleryController) Start(string? firstPage = null, string? server = null)
    {
        var gallery = new GalleryScene { FirstPage = firstPage, Server = server };
        var d = TestDevices.Headless("gallery", new[] { gallery.Definition }, GalleryScene.Name);
        // The controller is read from the scene right after these frames, so they must run before
        // the return.
        d.RunFrames(2);
        return (d, new UiDriver(d), gallery.Controller!);
    }

    private static string Shown(UiDriver ui, string path) => ui.Find<TextLabel>(path).text;

    /// <summary>
    /// Walks the whole menu first, then switches language twice. Matching the page object itself,
    /// not just its title, ties each menu button to its own page.
    /// </summary>
    [Fact]
    public void EveryPageOpensFromItsMenuButtonAndTheLanguageSwitchRelabelsMenuTitleAndPages()
    {
        var (d, ui, g) = Start();
        using var _ = d;
        using var log = d.Log.Capture();
        Assert.Equal("语言", Shown(ui, "Canvas/Title"));
        foreach (var page in g.Pages)
        {
            ui.Click("Canvas/Menu/" + page.Id);
            Assert.Same(page, g.Current);
            Assert.NotEqual(page.TitleKey, Shown(ui, "Canvas/Title"));       // a text from the table, not the key
        }
        // A warning or error logged while any page was opening fails the test, even if the page
        // looked right.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        // The loop above ended on whichever page comes last, so the Language page must be opened
        // again before its buttons can be clicked.
        ui.Click("Canvas/Menu/Language");
        ui.Click("Canvas/Page/Language/Languages/English");
        Assert.Equal("Language", Shown(ui, "Canvas/Title"));
        Assert.Equal("Recycling grid", Shown(ui, "Canvas/Menu/Grid/Text"));
        Assert.Equal("Current language: English", Shown(ui, "Canvas/Page/Language/Current"));
        // A page opened after the switch must be built in the new language too, not only the
        // labels that were on screen when it changed.
        ui.Click("Canvas/Menu/List");
        Assert.Equal("Add at head", Shown(ui, "Canvas/Page/List/Adds/AddHead/Text"));
        ui.Click("Canvas/Menu/Language");
        ui.Click("Canvas/Page/Language/Languages/Chinese");
        Assert.Equal("列表视图", Shown(ui, "Canvas/Menu/List/Text"));
    }

    /// <summary>
    /// Checks that the grid keeps only a small window of cells alive, however many items it stands
    /// for.
    /// </summary>
    [Fact]
    public void TheGridPageShowsItsLiveCellsWhichStayAWindowWhileScrolling100000Items()
    {
        var (d, ui, _) = Start("Grid");
        using var __ = d;
        var grid = ui.Find<LoopList>("Canvas/Page/Grid/GridHolder/Grid");
        Assert.Equal(GridPageItems, d.Run(() => grid.DataCount));
        Assert.StartsWith("存活单元格：25", Shown(ui, "Canvas/Page/Grid/Stats"));
        // Negative wheel steps move the content towards its end, which is why the start index must
        // be above zero afterwards.
        for (int i = 0; i < 6; i++) ui.Scroll("Canvas/Page/Grid/GridHolder/Grid", -5);
        var (cells, start) = d.Run(() => (grid.CellItemList.Count, grid.CurrentStartIndex));
        Assert.True(start > 0, "the top row moved");
        // The count may grow past the initial 25 while rows are partly visible, but it has to stay
        // tiny beside the item count. The label is then compared with the same number, so it must
        // follow the live cells.
        Assert.InRange(cells, 25, 45);
        Assert.StartsWith($"存活单元格：{cells}", Shown(ui, "Canvas/Page/Grid/Stats"));
        ui.Click("Canvas/Page/Grid/Jumps/Bottom");
        d.RunFrames(2);
        // Indices count from zero, so the last of 100,000 items is 99,999; finding it among the
        // live cells shows the jump reached the end.
        d.Run(() => Assert.Equal(99_999, grid.CellIndexDic.Values.Max()));
    }

    private const int GridPageItems = vantor.app.gallery.pages.GridPage.Items;

    [Fact]
    public void TheListPageAddsAndRemovesAtHeadTailAndIndex()
    {
        var (d, ui, _) = Start("List");
        using var __ = d;
        var list = ui.Find<ListView>("Canvas/Page/List/ListHolder/List");
        // Cuts the first five characters off each item's name, leaving its number. Numbers follow
        // the order of creation, so the joined string shows both which items exist and where they
        // sit.
        string Names() => d.Run(() => string.Join(",", Enumerable.Range(0, list.ItemCount).Select(i => list.GetItem(i).name[5..])));
        Assert.Equal("1,2,3,4", Names());
        ui.Click("Canvas/Page/List/Adds/AddHead");
        ui.Click("Canvas/Page/List/Adds/AddTail");
        ui.Click("Canvas/Page/List/Adds/AddAt");                          // the index field holds 2
        // From 1,2,3,4: item 5 goes to the head, 6 to the tail, and 7 to index 2 of 5,1,2,3,4,6,
        // which puts it between 1 and 2.
        Assert.Equal("5,1,7,2,3,4,6", Names());
        ui.Click("Canvas/Page/List/Adds/Index");
        // Removes the 2 already in the field, so the index typed next stands alone as 9, beyond
        // the seven items present.
        ui.Key(vantor.platform.input.KeyCode.Backspace);
        ui.Type("x9");                                                     // digits only
        ui.Click("Canvas/Page/List/Adds/AddAt");                          // past the end: clipped to the tail
        Assert.Equal("5,1,7,2,3,4,6,8", Names());
        ui.Click("Canvas/Page/List/Removes/RemoveHead");
        ui.Click("Canvas/Page/List/Removes/RemoveTail");
        ui.Click("Canvas/Page/List/Removes/Sort");
        // Dropping head 5 and tail 8 leaves 1,7,2,3,4,6, which sorting turns into this order.
        Assert.Equal("1,2,3,4,6,7", Names());
        Assert.Equal("条目数：6", Shown(ui, "Canvas/Page/List/Count"));
        // The item count is right at once, but removed items keep their scene objects until their
        // animation ends, so time must pass before children are counted.
        d.Advance(0.5f);
        d.Run(() => Assert.Equal(6, list.Content!.childCount));          // the removed ones have shrunk out
        ui.Click("Canvas/Page/List/Removes/RemoveAll");
        Assert.Equal("条目数：0", Shown(ui, "Canvas/Page/List/Count"));
    }

    /// <summary>
    /// Runs with and without scrolling first, because an offset left over from the long list would
    /// place the new items wrongly.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterRemoveAllNewItemsOfTheListPageStartAtTheTop(bool scrolledFirst)
    {
        var (d, ui, _) = Start("List");
        using var __ = d;
        const string list = "Canvas/Page/List/ListHolder/List";
        for (int i = 0; i < 6; i++) ui.Click("Canvas/Page/List/Adds/AddTail");   // ten items: more than the list shows
        d.Advance(0.5f);
        if (scrolledFirst) for (int i = 0; i < 5; i++) ui.Scroll(list, -5);
        ui.Click("Canvas/Page/List/Removes/RemoveAll");
        // Lets the removed items finish disappearing, so they take up no room when the new ones
        // are added.
        d.Advance(0.5f);
        ui.Click("Canvas/Page/List/Adds/AddTail");
        ui.Click("Canvas/Page/List/Adds/AddTail");
        d.Advance(0.5f);
        var top = ui.ScreenRect(list).y;
        var first = ui.Find<ListView>(list);
        var (y0, y1) = d.Run(() => (first.GetItem(0).screenRect.y, first.GetItem(1).screenRect.y));
        // The margin is 8 canvas units, turned into screen pixels by the canvas scale: at a factor
        // of 1.5 the first item would start 12 pixels below the list's top.
        Assert.Equal(top + 8 * ScaleOf(d), y0, 1);                                // the top margin, then the first item
        Assert.True(y1 > y0);
        for (int i = 0; i < 3; i++) ui.Scroll(list, -5);
        Assert.Equal(y0, d.Run(() => first.GetItem(0).screenRect.y), 1);           // nothing to scroll: it stays
    }

    private static float ScaleOf(Device d) => d.Run(() => UISystem.For(d).Canvases.First().scaleFactor);

    /// <summary>
    /// English needs a singular for 1 and a plural for 0 and 2, while the Chinese wording stays the
    /// same for every count.
    /// </summary>
    [Theory]
    [InlineData("English", "OK pressed 0 times", "OK pressed 1 time", "OK pressed 2 times", "Clicked 1 time")]
    [InlineData("Chinese", "已按确定 0 次", "已按确定 1 次", "已按确定 2 次", "已点击 1 次")]
    public void CountsTakeTheLanguagesPluralForm(string language, string none, string one, string two, string clickedOnce)
    {
        var (d, ui, _) = Start();
        using var __ = d;
        ui.Click("Canvas/Page/Language/Languages/" + language);
        ui.Click("Canvas/Menu/Panels");
        Assert.Equal(none, Shown(ui, "Canvas/Page/Panels/OkCount"));
        // Each round presses OK once more, so the label is checked at 1 and then at 2.
        foreach (var want in new[] { one, two })
        {
            ui.Click("Canvas/Page/Panels/AlertButtons/AlertCallback");
            ui.Click("Canvas/Front/Alert/OK");
            Assert.Equal(want, Shown(ui, "Canvas/Page/Panels/OkCount"));
        }
        ui.Click("Canvas/Menu/Basics");
        ui.Click("Canvas/Page/Basics/Demo/Button");
        Assert.Equal(clickedOnce, d.Run(() => ui.Find<vantor.platform.ui.Button>("Canvas/Page/Basics/Demo/Button").GetComponentInChildren<TextLabel>()!.text));
    }

    [Fact]
    public void EveryTextOfEveryPageComesFromTheTablesOfBothLanguages()
    {
        // Sorts the top-level keys before joining them, so the order in the files doesn't matter,
        // but a key present in only one language makes the strings differ.
        string Keys(string language) => string.Join(",", System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(
            Path.Combine(AppContext.BaseDirectory, "resources", "Localization", language, "gallery.json")))!.AsObject().Select(p => p.Key).Order());
        Assert.Equal(Keys("English"), Keys("Chinese"));

        var (d, ui, g) = Start();
        using var __ = d;
        foreach (var language in new[] { "English", "Chinese" })
        {
            ui.Click("Canvas/Menu/Language");
            ui.Click("Canvas/Page/Language/Languages/" + language);
            foreach (var page in g.Pages)
            {
                ui.Click("Canvas/Menu/" + page.Id);
                d.RunFrames(2);
                // Searches from the canvas root, so the menu and title are checked along with the
                // page. Keys and texts are copied out in one Run and compared afterwards.
                var shown = d.Run(() => SceneObject.Find("Canvas")!.GetComponentsInChildren<Language.LanguageText>()
                    .Select(t => (t.Key, text: t.GetComponent<TextLabel>()!.text)).ToArray());
                foreach (var (key, text) in shown)
                {
                    // Text equal to its key means no translation was found; a remaining brace
                    // means a placeholder such as {0} was never filled in.
                    Assert.NotEqual(key, text);
                    Assert.DoesNotContain("{", text);
                }
            }
        }
    }

    [Fact]
    public void TheNetworkPageUsesTheGivenServiceAndStartsNoneOfItsOwn()
    {
        var (d, ui, _) = Start(null, "ws://127.0.0.1:9");
        using var __ = d;
        // Capturing has to start before the page is opened, since opening it logs which service it
        // was given.
        using var log = d.Log.Capture();
        ui.Click("Canvas/Menu/Network");
        d.RunFrames(3);
        Assert.Contains("ws://127.0.0.1:9", Shown(ui, "Canvas/Page/Network/Intro"));
        Assert.Contains(log.Lines, l => l.Text == "gallery room service given: ws://127.0.0.1:9");
        Assert.Equal("状态：未连接", Shown(ui, "Canvas/Page/Network/State"));
        ui.Click("Canvas/Page/Network/Actions/Connect");                                 // nothing listens there
        // Runs one frame per poll, because the outcome of the connection attempt only reaches the
        // page as the device advances.
        Wait.Until("the state changed", () => log.Lines.Any(l => l.Text.StartsWith("gallery network state:", StringComparison.Ordinal)), 10, () => d.RunFrames(1));
        // The exact state is left open, but any Latin letter fails, so an untranslated key or
        // state name can't pass.
        Assert.Matches("^状态：[^A-Za-z]+$", Shown(ui, "Canvas/Page/Network/State"));
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("gallery room service on", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePanelsPageShowsThePanelModallyAndTheAlertWithItsOkWiring()
    {
        var (d, ui, _) = Start("Panels");
        using var __ = d;
        ui.Click("Canvas/Page/Panels/PanelButtons/Modal");
        var panel = ui.Find<UIBase>("Canvas/Page/Panels/Stage/Panel");
        d.Run(() => Assert.True(panel.visible && panel.Background!.sceneObject.activeSelf));
        ui.Click("Canvas/Page/Panels/PanelButtons/Show");
        // Showing the panel plainly while it is modal must take its background away again.
        d.Run(() => Assert.False(panel.Background!.sceneObject.activeSelf));

        ui.Click("Canvas/Page/Panels/AlertButtons/Alert");
        var alert = ui.Find<Alert>("Canvas/Front/Alert");
        Assert.Equal("门锁着。\n先找到钥匙。", d.Run(() => alert.context));
        ui.Click("Canvas/Front/Alert/OK");
        d.Run(() => Assert.False(alert.visible));

        ui.Click("Canvas/Page/Panels/AlertButtons/AlertCallback");
        ui.Click("Canvas/Front/Alert/OK");
        // The count is 1, not 2, because the OK of the plain alert closed earlier isn't wired to
        // the counter.
        Assert.Equal("已按确定 1 次", Shown(ui, "Canvas/Page/Panels/OkCount"));
        ui.Click("Canvas/Page/Panels/AlertButtons/AlertNoButton");
        d.Run(() => Assert.True(alert.visible && !alert.OKBtn!.sceneObject.activeSelf));
        // With no OK button the alert has to close by itself, here within 2.1 seconds of device
        // time.
        d.Advance(2.1f);
        d.Run(() => Assert.False(alert.visible));
    }

    /// <summary>
    /// The sizes cover a normal window, two wide and low ones, and a small one, where menu and
    /// pages are most likely to need scrolling.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 500)]
    [InlineData(640, 480)]
    [InlineData(2560, 600)]
    public void EveryPageFitsTheWindowWithNothingCoveredAndTheMenuScrollsToItsLastEntry(int width, int height)
    {
        var (d, ui, g) = Start();
        using var __ = d;
        d.Run(() => UISystem.For(d).SetScreenSize(width, height));
        d.RunFrames(2);
        foreach (var page in g.Pages)
        {
            // the menu scrolls (wheel over it) until the page's entry is wholly in the window, then takes the click
            for (int i = 0; i < 20 && !InWindow(ui.ScreenRect("Canvas/Menu/" + page.Id), width, height); i++)
                ui.Scroll("Canvas/MenuBack", -3);
            Assert.True(InWindow(ui.ScreenRect("Canvas/Menu/" + page.Id), width, height), $"{page.Id}'s menu entry out of reach");
            ui.Click("Canvas/Menu/" + page.Id);
            Assert.Same(page, g.Current);
            d.RunFrames(2);
            var view = ui.ScreenRect("Canvas/Page");
            // Takes the active parts of the page in child order, which the overlap check below
            // treats as top to bottom. The preferred height is multiplied by the world scale to
            // match screen pixels: 40 units at scale 0.5 want 20 pixels.
            var parts = d.Run(() => g.Content!.Children.Cast<RectangleTransform>().Where(c => c.sceneObject.activeSelf)
                .Select(c => (c.name, rect: c.screenRect, wants: LayoutRebuilder.GetPreferredSize(c, Axis.Vertical) * c.worldScale.Y)).ToArray());
            for (int i = 0; i < parts.Length; i++)
            {
                var (name, r, wants) = parts[i];
                // Half a pixel of slack here and below absorbs rounding in the layout.
                Assert.True(r.height >= wants - 0.5f, $"{page.Id}/{name} squeezed: {r.height} of {wants}");
                Assert.True(r.x >= view.x - 0.5f && r.xMax <= view.xMax + 0.5f, $"{page.Id}/{name} {r} beyond the page {view}");
                if (i > 0) Assert.True(r.y >= parts[i - 1].rect.yMax - 0.5f, $"{page.Id}/{name} overlaps {parts[i - 1].name}");
            }
            // the page's last part can be scrolled into sight
            var last = "Canvas/Page/" + page.Id + "/" + parts[^1].name;
            // Stops as soon as the part's bottom edge is inside the view; the limit of 30 steps
            // keeps an unreachable end from looping forever, and the assert then reports it.
            for (int i = 0; i < 30 && ui.ScreenRect(last).yMax > view.yMax + 0.5f; i++) ui.Scroll("Canvas/Page", -3);
            Assert.True(ui.ScreenRect(last).yMax <= view.yMax + 0.5f, $"{page.Id}'s end out of reach");
        }
    }

    /// <summary>
    /// Allows half a pixel vertically, the direction in which the menu scrolls, but none
    /// horizontally.
    /// </summary>
    private static bool InWindow(Rect r, int width, int height) => r.y >= -0.5f && r.yMax <= height + 0.5f && r.x >= 0 && r.xMax <= width;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 500)]
    [InlineData(640, 480)]
    public void TheAlertSitsInTheMiddleOfTheWindowAndItsBackgroundBlocksTheWholeWindow(int width, int height)
    {
        var (d, ui, g) = Start("Panels");
        using var __ = d;
        d.Run(() => UISystem.For(d).SetScreenSize(width, height));
        d.RunFrames(2);
        ui.Click("Canvas/Page/Panels/AlertButtons/Alert");
        var alert = ui.Find<Alert>("Canvas/Front/Alert");
        var box = ui.ScreenRect("Canvas/Front/Alert");
        // Compared to the whole pixel: in a 640 x 480 window the centre must be at 320, 240.
        Assert.Equal(width / 2f, box.center.X, 0);
        Assert.Equal(height / 2f, box.center.Y, 0);
        var dim = d.Run(() => alert.Background!.rectTransform.screenRect);
        Assert.True(dim.ContainsRect(new Rect(0, 0, width, height), 0.5f), $"the background {dim} leaves part of the window uncovered");

        // the menu and the page's buttons under it take no clicks
        ui.Click("Canvas/Menu/Grid");
        ui.Click("Canvas/Page/Panels/PanelButtons/Show");
        // Both clicks landed on the background: the page didn't change, and the panel that Show
        // would have opened is still hidden.
        Assert.Equal("Panels", g.Current!.Id);
        d.Run(() => Assert.False(ui.Find<UIBase>("Canvas/Page/Panels/Stage/Panel").visible));
        ui.Click("Canvas/Front/Alert/OK");
        ui.Click("Canvas/Menu/Grid");
        Assert.Equal("Grid", g.Current!.Id);
        // The alert lives in the front layer, outside the page's own tree, so leaving the page
        // must clear that layer as well.
        Assert.Empty(d.Run(() => g.Front!.Children.ToArray()));                     // the page's layer went with it
    }

    /// <summary>
    /// Covers an explicit return, a bare expression, a statement with no value, a syntax error and
    /// a runtime error. Only the start of the text is compared, so the wording of error messages is
    /// free to vary.
    /// </summary>
    [Theory]
    [InlineData("return string.rep('ab', 3)", "结果：ababab")]
    [InlineData("1 + 2", "结果：3")]
    [InlineData("x = 5", "结果：nil")]
    [InlineData("return 1 +", "错误：")]
    [InlineData("error('boom')", "错误：")]
    public void TheScriptingPageShowsALinesResultOrItsError(string line, string expected)
    {
        var (d, ui, _) = Start("Scripting");
        using var __ = d;
        Assert.Equal("结果：42", Shown(ui, "Canvas/Page/Scripting/Result"));
        ui.Click("Canvas/Page/Scripting/Line/Code");
        // Selects the line already in the field, so typing replaces it instead of adding to it.
        ui.Key(vantor.platform.input.KeyCode.A, vantor.platform.input.KeyCode.LeftControl);
        ui.Type(line);
        ui.PressEnter();
        Assert.StartsWith(expected, Shown(ui, "Canvas/Page/Scripting/Result"));
    }

    [Fact]
    public void TheWebPageFetchesAFileUrlAndItsOwnLocalServer()
    {
        var (d, ui, _) = Start("Web");
        using var __ = d;
        // The HTTP fetch needs the local server, so its address must be on the page before the
        // buttons are clicked.
        Wait.Until("the local server started", () => Shown(ui, "Canvas/Page/Web/Server").Contains("http://127.0.0.1:"), 15, () => d.RunFrames(1));
        ui.Click("Canvas/Page/Web/Fetches/FetchFile");
        ui.Click("Canvas/Page/Web/Fetches/FetchHttp");
        // The two fetches may finish in either order, so this waits until both labels carry a
        // status.
        Wait.Until("both fetches answered", () => Shown(ui, "Canvas/Page/Web/FileResult").Contains("状态") && Shown(ui, "Canvas/Page/Web/HttpResult").Contains("状态"), 15, () => d.RunFrames(1));
        // The size may contain thousands separators, and the folder before the file name depends
        // on where the tests run.
        Assert.Matches(@"^file:///.*gallery\.json  状态 200，[\d,]+ 字节$", Shown(ui, "Canvas/Page/Web/FileResult"));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/hello  状态 200，\d+ 字节$", Shown(ui, "Canvas/Page/Web/HttpResult"));
        Assert.Equal("来自画廊本地服务器的问候。", Shown(ui, "Canvas/Page/Web/Body"));
    }
}
