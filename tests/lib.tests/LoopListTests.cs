/*
 * Checks how LoopList lays out a scrolling grid and which data items have a live cell at each
 * scroll position. Grid builds the scene and the component on a headless device, and each test
 * runs at least one frame before it reads any layout. Scrolling is then driven by the wheel, by
 * ScrollTo or through the scroll view's normalized position. Live turns the resulting cells into
 * sorted data indexes, which are compared with the expected window. UI objects are built and read
 * inside Device.Run.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;
using vantor.ui;

namespace vantor.tests.lib;

public class LoopListTests
{
    /// <summary>A 350 x 600 vertical scroll view on a canvas with a grid of 100 x 100 cells, spacing 10, margins left 5 and top 7.</summary>
    private static LoopList Grid(int dataCount = 68)
    {
        // The template cell hangs on the canvas, outside the scroll content, and is switched off,
        // so it is not one of the content's children that the tests count. Its Image/ID label
        // starts as "?" so that a number found there must have been written by the list.
        var canvas = UI.CreateCanvas("Canvas");
        var view = UI.CreateScrollView("Grid", canvas.transform, new Vector2(350, 600), verticalStack: false);
        var cell = UI.Create("Cell", canvas.transform);
        cell.sizeDelta = new Vector2(100, 100);
        var image = UI.CreateImage("Image", cell, Color.white, new Vector2(100, 100));
        UI.CreateLabel("ID", image.transform, "?");
        cell.sceneObject.SetActive(false);
        var grid = view.sceneObject.AddComponent<LoopList>();
        grid.CellPerfab = cell.sceneObject;
        grid.MyGridPadding = new RectangleOffset(5, 0, 7, 0);
        grid.MyGridSpacing = new Vector2(10, 10);
        grid.DataCount = dataCount;
        return grid;
    }

    /// <summary>
    /// Maps each live cell to its data index through CellIndexDic. Sorting makes the comparison
    /// independent of the order in which cells were added to the list.
    /// </summary>
    private static int[] Live(LoopList g) => g.CellItemList.Select(c => g.CellIndexDic[c]).OrderBy(i => i).ToArray();

    /// <summary>
    /// Moves the content and then calls the handler directly. The argument is zero each time, so
    /// the row the list arrives at has to come from the content's position. Larger y is further
    /// down, at 110 units a row (cell 100 plus spacing 10).
    /// </summary>
    private static void ScrollTo(LoopList g, float y)
    {
        g.GetComponent<ScrollView>()!.content!.anchoredPosition = new Vector2(0, y);
        g.OnValueChanged(Vector2.Zero);
    }

    /// <summary>
    /// 68 items in 3 columns need 23 rows, giving a height of 23 * 110 + 7 = 2537. Item 4 is in
    /// column 1 of row 1, so x = 110 + 5 = 115 and y = -(110 + 7) = -117; y is negative because
    /// rows go downwards.
    /// </summary>
    [Fact]
    public void InitLaysOutThreeTruncatedColumnsTheContentHeightAndTheFirstCells()
    {
        using var d = TestDevices.Headless();
        var g = d.Run(() => Grid());
        d.RunFrames(1);
        d.Run(() =>
        {
            Assert.Equal(3, g.rowCellNum);                                   // 350 / 100, truncated
            var content = g.GetComponent<ScrollView>()!.content!;
            Assert.Equal(23 * (10 + 100) + 7, content.sizeDelta.Y);          // 23 rows, a gap after the last one too
            Assert.Equal(Enumerable.Range(0, 15), Live(g));
            Assert.Equal(new Vector3(10 + 100 + 5, -(10 + 100 + 7), 0), g.GetCellPosition(4));
            var four = g.CellItemList.Single(c => g.CellIndexDic[c] == 4);
            Assert.Equal("4", four.name);
            Assert.Equal("4", four.transform.Find("Image/ID")!.sceneObject.GetComponent<TextLabel>()!.text);
            Assert.Equal(new Vector2(115, -117), ((RectangleTransform)four.transform).anchoredPosition);
            Assert.Same(content, four.transform.parent);
        });
    }

    /// <summary>
    /// One wheel step moves 30 units. Eight steps make 240, and 240 / 110 truncates to row 2, whose
    /// first item is 2 * 3 = 6. The child count at the end shows that no surplus cell objects stay
    /// under the content.
    /// </summary>
    [Fact]
    public void WheelScrollingToTheThirdRowAddsTheWindowBelowAndKeepsCellsAtMost27()
    {
        using var d = TestDevices.Headless();
        var ui = new UiDriver(d);
        var g = d.Run(() => Grid());
        d.RunFrames(2);
        ui.Scroll("Canvas/Grid", -1);                                        // 30 units: still the first row
        Assert.Equal(Enumerable.Range(0, 15), d.Run(() => Live(g)));
        ui.Scroll("Canvas/Grid", -7);                                        // 240 units: row 2, current = 6
        d.Run(() =>
        {
            Assert.Equal(6, g.CurrentStartIndex);
            Assert.Equal(Enumerable.Range(0, 27), Live(g));                  // first 0, last min(15 + 6 + 6, 68) = 27
            Assert.Equal(27, d.Run(() => g.GetComponent<ScrollView>()!.content!.childCount));
        });
    }

    /// <summary>
    /// The window starts 6 items before the current one and its exclusive end is current + 15 + 6,
    /// capped at the item count. Row 10 gives 24 up to 51. A cell whose index equals the end is not
    /// removed, hence 28 live cells after coming back to row 2.
    /// </summary>
    [Fact]
    public void TheWindowFollowsTheTopRowBothWaysIgnoresOverscrollAndStopsAtTheLastItem()
    {
        using var d = TestDevices.Headless();
        var g = d.Run(() => Grid());
        d.RunFrames(1);
        d.Run(() =>
        {
            ScrollTo(g, 10 * 110);                                           // row 10: current 30, window 24..50
            Assert.Equal(Enumerable.Range(24, 27), Live(g));
            ScrollTo(g, 2 * 110 + 50);                                        // back to row 2: above 27 go, 0..23 come back
            Assert.Equal(Enumerable.Range(0, 28), Live(g));                  // 27 itself (= last) stays
            var before = Live(g);
            ScrollTo(g, -40);                                                // pulled past the top
            Assert.Equal(before, Live(g));
            Assert.Equal(6, g.CurrentStartIndex);
            // Row 22 starts at item 66, so the uncapped end would be 66 + 15 + 6 = 87. The cap at
            // 68 keeps the highest index at 67.
            ScrollTo(g, 22 * 110);                                           // the last row
            Assert.All(Live(g), i => Assert.InRange(i, 0, 67));
            Assert.Equal(67, Live(g).Max());
        });
    }

    /// <summary>
    /// The extra listener is added before the first frame, and initialisation in that frame
    /// replaces it, leaving one handler. Code that needs its own onValueChanged listener beside a
    /// LoopList must therefore add it after that. The moved CurrentStartIndex shows that the
    /// remaining handler is the list's own.
    /// </summary>
    [Fact]
    public void InitTakesOverTheScrollViewsCodeHandlers()
    {
        using var d = TestDevices.Headless();
        int other = 0;
        var g = d.Run(() =>
        {
            var grid = Grid();
            grid.GetComponent<ScrollView>()!.onValueChanged.AddListener(_ => other++);
            return grid;
        });
        d.RunFrames(1);
        d.Run(() =>
        {
            var sv = g.GetComponent<ScrollView>()!;
            Assert.Equal(1, sv.onValueChanged.ListenerCount);
            sv.verticalNormalizedPosition = 0.5f;
            Assert.Equal(0, other);
            Assert.NotEqual(0, g.CurrentStartIndex);
        });
    }
}
